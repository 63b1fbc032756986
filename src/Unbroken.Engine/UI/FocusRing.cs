/*
 * Animates the focus ring's scale and opacity over a short time. Restart stamps the clock and
 * applies the first step at once; Update then advances from elapsed real time, requesting frames
 * until the end is reached.
 */
using System.Numerics;

namespace Unbroken.Engine;

/// <summary>The focus ring's look: it grows in from a little larger and fades up when it reaches a control.</summary>
internal sealed class FocusRing : Component
{
    internal FocusNavigator? navigator;
    internal Image? image;
    private double start;
    private bool running;

    public const float Seconds = 0.16f;
    public const float ReducedSeconds = 0.05f;

    internal void Restart()
    {
        if (gameObject is null || IsDestroyed) return;
        start = world.Clock.RealTime;
        running = true;
        Apply(0f);
        world.RequestFrame();
    }

    public override void Update()
    {
        if (!running || navigator is null) return;
        float length = navigator.Reduced ? ReducedSeconds : Seconds;
        float t = Math.Clamp((float)((world.Clock.RealTime - start) / length), 0f, 1f);
        Apply(t);
        if (t < 1f) world.RequestFrame();
        else running = false;
    }

    private void Apply(float t)
    {
        if (navigator is null || image is null) return;
        // Fast at first, then slowing: t = 0.5 gives 0.75, so a scale of 1.045 and 81% of the ring
        // colour's alpha.
        float eased = 1f - (1f - t) * (1f - t);
        // Reduced motion drops the growth but keeps the shorter fade.
        float grow = navigator.Reduced ? 0f : 0.18f * (1f - eased);
        gameObject.localScale = new Vector3(1f + grow, 1f + grow, 1f);
        var c = navigator.ringColor;
        image.color = new Color(c.r, c.g, c.b, c.a * (0.25f + 0.75f * eased));
    }
}
