using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The level-complete panel's row of three stars: lights as many as the star image that the panel enabled says,
/// one after another with a small pop, once the panel has come in (all at once and still, with reduced motion).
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
        // With reduced motion the stars light together as the panel comes to rest, without the pop.
        bool still = Motion.Still;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            float t = still ? (clock >= Motion.ReducedSeconds ? 1f : 0f) : (clock - delay - i * stagger) / 0.35f;
            bool lights = i < lit && t > 0f;
            s.color = lights ? Color.Lerp(off, on, MathF.Min(1f, t * 2f)) : off;
            float pop = lights && t < 1f ? 1f + 0.35f * MathF.Sin(MathF.PI * t) : 1f;
            s.gameObject.localScale = baseScale[i] * pop;
        }
        if (still ? clock < Motion.ReducedSeconds : clock < delay + lit * stagger + 0.35f) world.RequestFrame();
    }
}
