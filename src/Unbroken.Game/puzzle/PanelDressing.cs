using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>Dims the screen behind a sliding panel in step with how far the panel has come into view.</summary>
public sealed class PanelShade : Component
{
    public GameObject[] panels = [];
    public float shownY = WinPanel.ShownY;
    public float hiddenY = WinPanel.HiddenY;
    public float maxAlpha = 0.6f;

    private Image? image;

    public override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        image = map.Map(image);
    }

    public override void Awake() => image = GetComponent<Image>();

    public override void Update()
    {
        if (!image.IsLive()) return;
        float shown = 0f;
        foreach (var p in panels)
        {
            if (!p.IsLive()) continue;
            float f = (hiddenY - p.localPosition.Y) / (hiddenY - shownY);
            shown = MathF.Max(shown, Math.Clamp(f, 0f, 1f));
        }
        image.enabled = shown > 0.001f;
        image.color = new Color(image.color.r, image.color.g, image.color.b, maxAlpha * shown);
    }
}

/// <summary>
/// The level-complete panel's row of three stars: lights as many as the star image that the panel enabled says,
/// one after another with a small pop, once the panel has come in.
/// </summary>
public sealed class WinStars : Component
{
    public Image[] slots = [];
    public Image?[] ratings = [];
    public Color off = Theme.StarOff;
    public Color on = Theme.Gold;
    public float delay = 0.3f;
    public float stagger = 0.22f;

    private float clock = -1f;
    private Vector3[] baseScale = [];

    public override void Start()
    {
        baseScale = new Vector3[slots.Length];
        for (int i = 0; i < slots.Length; i++) baseScale[i] = slots[i].gameObject.localScale;
    }

    public override void Update()
    {
        int lit = -1;
        for (int i = 0; i < ratings.Length; i++)
            if (ratings[i] is { } r && r.IsLive() && r.enabled) lit = i;
        if (lit < 0)
        {
            clock = -1f;
            return;
        }
        if (clock < 0)
        {
            // The glow sits behind the lit stars.
            var glow = ratings[lit];
            if (glow is not null && lit > 0 && slots.Length >= lit)
            {
                var p = glow.gameObject.localPosition;
                float x = (slots[0].gameObject.localPosition.X + slots[lit - 1].gameObject.localPosition.X) / 2f;
                glow.gameObject.localPosition = new Vector3(x, p.Y, p.Z);
            }
        }
        clock = clock < 0 ? 0 : clock + Time.deltaTime;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            float t = (clock - delay - i * stagger) / 0.35f;
            bool lights = i < lit && t > 0f;
            s.color = lights ? Color.Lerp(off, on, MathF.Min(1f, t * 2f)) : off;
            float pop = lights && t < 1f ? 1f + 0.35f * MathF.Sin(MathF.PI * t) : 1f;
            s.gameObject.localScale = baseScale[i] * pop;
        }
        if (clock < delay + lit * stagger + 0.35f) world.RequestFrame();
    }
}
