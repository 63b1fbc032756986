namespace Unbroken.Rules;

/// <summary>
/// The rating of a win: 0 to 3 stars from the seconds used on the 120-second clock, against thresholds taken from
/// half the figure's link count. The arithmetic is single precision on purpose: 18 halves give 14, not 15.
/// </summary>
public static class Stars
{
    /// <summary>The clock's start value, and the seconds a run is measured against.</summary>
    public const int ClockSeconds = 120;

    /// <summary>Seconds that may be used for each rating from 3 down to 1 (more gives 0).</summary>
    public static (int three, int two, int one) Limits(int linkCount)
    {
        int h = linkCount / 2;
        float q = (float)h / 1.2f;
        int a = (int)q;
        return (a + 2, a + 7, a + 22);
    }

    /// <summary>The stars of a win with <paramref name="secondsLeft"/> on the clock.</summary>
    public static int For(int linkCount, int secondsLeft) => ForSecondsUsed(linkCount, ClockSeconds - secondsLeft);

    public static int ForSecondsUsed(int linkCount, int used)
    {
        var (three, two, one) = Limits(linkCount);
        if (used <= three) return 3;
        if (used <= two) return 2;
        if (used <= one) return 1;
        return 0;
    }
}
