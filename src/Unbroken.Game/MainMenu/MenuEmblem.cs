using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The menu's emblem: a small house figure that draws itself in one stroke, rests, and starts again;
/// with reduced motion it stands drawn.</summary>
public sealed class MenuEmblem : Component
{
    // A house drawn in one stroke: the classic "house of Nikolaus" order.
    private static readonly Vector2[] points =
    [
        new(-70, -80), new(70, -80), new(70, 30), new(-70, 30), new(0, 100),
    ];
    private static readonly int[] path = [0, 3, 2, 4, 3, 1, 2, 0, 1];

    private List<GameObject> bars = new();
    private List<Image> dots = new();
    private float t;

    public override void Start()
    {
        for (int i = 0; i < path.Length - 1; i++)
        {
            var bar = Ui.Shape(gameObject, "bar" + i, ShapeKind.RoundedBar, Vector2.Zero, new Vector2(10, 10), Theme.Accent);
            bar.rectTransform!.pivot = new Vector2(0, 0.5f);
            bars.Add(bar.gameObject);
        }
        for (int i = 0; i < points.Length; i++)
            dots.Add(Ui.Shape(gameObject, "pt" + i, ShapeKind.Circle, points[i], new Vector2(22, 22), Theme.Text));
    }

    public override void Update()
    {
        const float perLink = 0.45f, rest = 1.6f;
        int links = path.Length - 1;
        // With reduced motion the house stands drawn and still, and asks for no frames.
        bool still = Motion.Still;
        if (!still) t += Time.unscaledDeltaTime;
        float cycle = links * perLink + rest;
        if (t > cycle) t -= cycle;
        for (int i = 0; i < links; i++)
        {
            var a = points[path[i]];
            var b = points[path[i + 1]];
            float p = still ? 1f : Math.Clamp((t - i * perLink) / perLink, 0f, 1f);
            float eased = Easing.Apply(Ease.OutExpo, p);
            var bar = bars[i];
            var d = b - a;
            var rt = bar.GetComponent<RectTransform>()!;
            rt.size = new Vector2(MathF.Max(10, d.Length() * eased + 10), 10);
            bar.localPosition = new Vector3(a - Vector2.Normalize(d) * 5, 0);
            bar.localRotation = MathF.Atan2(d.Y, d.X) * 57.29578f;
            bar.SetActive(p > 0);
        }
        int head = Math.Clamp((int)(t / perLink) + 1, 0, links);
        for (int i = 0; i < dots.Count; i++) dots[i].color = Theme.Text;
        if (still) return;
        float drawn = links * perLink;
        if (t < drawn) dots[path[head]].color = Theme.Head;
        // Drawn at its own pace, not the display's; still through its rest.
        world.RequestFrame(t < drawn ? Math.Min(1.0 / FramesPerSecond, drawn - t) : cycle - t);
    }

    /// <summary>How often the emblem's picture is renewed while it draws.</summary>
    public const int FramesPerSecond = 30;
}
