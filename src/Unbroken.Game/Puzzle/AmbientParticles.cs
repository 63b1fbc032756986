using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// A quiet ambient effect behind the board: a few softly glowing dots drifting slowly upward. When the player leaves
/// the game alone (<see cref="InputState.Resting"/>) they ease to rest, so a board left alone is a still picture the
/// window need not paint again; the next input (or the window's focus coming back) sets them drifting again from where
/// they stopped. With reduced motion on there are no dots at all.
/// </summary>
public sealed class AmbientParticles : Component
{
    public int count = 14;
    /// <summary>The area the dots drift in, in world units around the object.</summary>
    public Vector2 area = new(9.4f, 16.4f);
    public Color tint = new(0.2f, 0.6f, 0.8f, 1f);
    public int sortingOrder = -10;
    public int seed = 7;

    /// <summary>
    /// How often the dots move, however many frames the rest of the screen asks for (they drift a pixel or so at a
    /// time): between their steps a stroke's frames change only the stroke, and the window paints just that.
    /// </summary>
    public const int FramesPerSecond = 10;
    /// <summary>Seconds the dots take to come to rest, and to get going again.</summary>
    public const float EaseSeconds = 1f;

    private SpriteRenderer[] dots = [];
    private float[] speed = [], phase = [], baseX = [], alpha = [];
    /// <summary>1 drifting, 0 at rest; eased in between.</summary>
    private float motion = 1f;
    /// <summary>The time the dots lost while slowed or at rest: their sway and pulse run on the clock less this.</summary>
    private double lag;
    private bool shown = true;

    /// <summary>Whether the dots are at rest (and ask for no frames).</summary>
    public bool AtRest => motion <= 0f;

    public override void Start()
    {
        var rng = new Random(seed);
        dots = new SpriteRenderer[count];
        speed = new float[count];
        phase = new float[count];
        baseX = new float[count];
        alpha = new float[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("glow", gameObject);
            float size = 0.5f + (float)rng.NextDouble() * 1.1f;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Shape(ShapeKind.Glow, 100, 100, 100f / size);
            sr.sortingOrder = sortingOrder;
            dots[i] = sr;
            speed[i] = 0.08f + (float)rng.NextDouble() * 0.16f;
            phase[i] = (float)rng.NextDouble() * MathF.Tau;
            baseX[i] = ((float)rng.NextDouble() - 0.5f) * area.X;
            alpha[i] = 0.10f + (float)rng.NextDouble() * 0.16f;
            go.localPosition = new Vector3(baseX[i], ((float)rng.NextDouble() - 0.5f) * area.Y, 0);
        }
        Step(0f, 1f);
        GameOptions.Changed += OnOptionsChanged;
        OnOptionsChanged();
    }

    public override void OnDestroy() => GameOptions.Changed -= OnOptionsChanged;

    private void OnOptionsChanged()
    {
        if (IsDestroyed || shown == !GameOptions.ReducedMotion) return;
        shown = !GameOptions.ReducedMotion;
        foreach (var sr in dots)
            if (sr.IsLive()) sr.gameObject.SetActive(shown);
        world.RequestFrame();
    }

    public override void Update()
    {
        if (!shown) return;
        float real = Time.unscaledDeltaTime;
        float target = world.Input.Resting ? 0f : 1f;
        if (motion == target && target == 0f)
        {
            lag += Time.deltaTime;
            return;
        }
        motion = target > motion ? MathF.Min(target, motion + real / EaseSeconds) : MathF.Max(target, motion - real / EaseSeconds);
        // Smoothed, so the dots neither start nor stop with a jolt.
        float pace = motion * motion * (3f - 2f * motion);
        sinceStep += Time.deltaTime;
        sinceStepReal += real;
        // (A frame a hair early for the step still takes it: frames asked for every tenth of a second come so.)
        if (sinceStepReal >= 1f / FramesPerSecond - StepTolerance || motion == 0f)
        {
            Step(sinceStep, pace);
            sinceStep = sinceStepReal = 0f;
        }
        if (motion > 0f) world.RequestFrame(1.0 / FramesPerSecond);
    }

    /// <summary>Game and real seconds since the dots last moved.</summary>
    private float sinceStep, sinceStepReal;
    private const float StepTolerance = 0.004f;

    private void Step(float dt, float pace)
    {
        lag += dt * (1f - pace);
        float t = (float)(Time.time - lag);
        float top = area.Y / 2f;
        for (int i = 0; i < dots.Length; i++)
        {
            var sr = dots[i];
            if (!sr.IsLive()) continue;
            var go = sr.gameObject;
            var p = go.localPosition;
            float y = p.Y + speed[i] * dt * pace;
            if (y > top) y -= area.Y;
            float x = baseX[i] + MathF.Sin(t * 0.25f + phase[i]) * 0.35f;
            go.localPosition = new Vector3(x, y, 0);
            float pulse = 0.65f + 0.35f * MathF.Sin(t * 0.6f + phase[i] * 2f);
            sr.color = tint.WithAlpha(alpha[i] * pulse);
        }
    }
}
