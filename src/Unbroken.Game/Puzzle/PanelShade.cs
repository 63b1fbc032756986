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
