using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>A quiet ambient effect behind the board: a few softly glowing dots drifting slowly upward.</summary>
public sealed class AmbientParticles : Component
{
    public int count = 14;
    /// <summary>The area the dots drift in, in world units around the object.</summary>
    public Vector2 area = new(9.4f, 16.4f);
    public Color tint = new(0.2f, 0.6f, 0.8f, 1f);
    public int sortingOrder = -10;
    public int seed = 7;

    private SpriteRenderer[] dots = [];
    private float[] speed = [], phase = [], baseX = [], alpha = [];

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
        Step(0f);
    }

    /// <summary>How often the dots move when nothing else asks for frames (they drift a pixel or so at a time).</summary>
    public const int FramesPerSecond = 10;

    public override void Update()
    {
        Step(Time.deltaTime);
        world.RequestFrame(1.0 / FramesPerSecond);
    }

    private void Step(float dt)
    {
        float t = Time.time;
        float top = area.Y / 2f;
        for (int i = 0; i < dots.Length; i++)
        {
            var sr = dots[i];
            if (!sr.IsLive()) continue;
            var go = sr.gameObject;
            var p = go.localPosition;
            float y = p.Y + speed[i] * dt;
            if (y > top) y -= area.Y;
            float x = baseX[i] + MathF.Sin(t * 0.25f + phase[i]) * 0.35f;
            go.localPosition = new Vector3(x, y, 0);
            float pulse = 0.65f + 0.35f * MathF.Sin(t * 0.6f + phase[i] * 2f);
            sr.color = tint.WithAlpha(alpha[i] * pulse);
        }
    }
}
