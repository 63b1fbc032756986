namespace Unbroken.Engine;

/// <summary>The two clocks of a world: the game clock (scaled by the time scale) and the real clock.</summary>
public sealed class Clock
{
    /// <summary>Seconds on the game clock.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds on the real clock since the world started.</summary>
    public double RealTime { get; private set; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Advances both clocks by one frame of the given real duration.</summary>
    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = (float)(realSeconds * TimeScale);
        RealTime += realSeconds;
        Time += realSeconds * TimeScale;
        FrameCount++;
    }
}

/// <summary>The running world's clocks, by the names the game code uses.</summary>
public static class Time
{
    private static Clock C => World.Current!.Clock;

    public static float time => (float)C.Time;
    public static double timeAsDouble => C.Time;
    public static float deltaTime => C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;

    public static float timeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
