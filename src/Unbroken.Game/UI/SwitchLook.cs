using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>Moves a switch's knob and colours its track from the toggle's state.</summary>
public sealed class SwitchLook : Component
{
    public Image? knob;
    public Image? track;
    /// <summary>The switch says "muted" when checked: it lights up while unchecked (sound on).</summary>
    public bool mutedLook;
    private float t = -1;

    public override void Update()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle is null || !knob.IsLive() || !track.IsLive()) return;
        float target = toggle.isOn != mutedLook ? 1f : 0f;
        t = t < 0 || Motion.Still ? target : t + (target - t) * MathF.Min(1f, Time.unscaledDeltaTime * 14f);
        knob.gameObject.localPosition = new Vector3(-20 + 40 * t, 0, 0);
        track.color = Color.Lerp(Theme.Button, Theme.Accent, t);
        if (MathF.Abs(target - t) > 0.001f) world.RequestFrame();
    }
}
