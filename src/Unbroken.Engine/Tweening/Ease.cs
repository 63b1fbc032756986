namespace Unbroken.Engine;

/// <summary>Easing curves of the tween facility.</summary>
public enum Ease
{
    /// <summary>Exponential ease-out, the default everywhere: 1 − 2^(−10 p).</summary>
    OutExpo,
    Linear,
    InOutSine,
}

public static class Easing
{
    /// <summary>The eased progress for a linear progress p in [0, 1]; exactly 0 at 0 and 1 at 1.</summary>
    public static float Apply(Ease ease, float p)
    {
        if (p <= 0f) return 0f;
        if (p >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => p,
            Ease.InOutSine => -(MathF.Cos(MathF.PI * p) - 1f) / 2f,
            _ => 1f - MathF.Pow(2f, -10f * p),
        };
    }
}
