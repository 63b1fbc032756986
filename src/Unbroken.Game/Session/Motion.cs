namespace Unbroken.Game;

/// <summary>
/// How the screens move under <see cref="GameOptions.ReducedMotion"/>: fades and slides cut to a few frames,
/// and nothing that moves only to catch the eye (pops, pulses, shakes, the emblem drawing itself).
/// </summary>
public static class Motion
{
    /// <summary>The longest a fade or slide lasts with reduced motion: six frames at 60 a second.</summary>
    public const float ReducedSeconds = 0.1f;

    /// <summary>Whether the eye-catching movements are left out.</summary>
    public static bool Still => GameOptions.ReducedMotion;

    /// <summary>The length of a fade or slide that lasts <paramref name="seconds"/> at full motion.</summary>
    public static float Seconds(float seconds) => Still ? MathF.Min(seconds, ReducedSeconds) : seconds;
}
