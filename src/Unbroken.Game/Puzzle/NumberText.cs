using System.Globalization;

namespace Unbroken.Game;

/// <summary>Decimal texts of small numbers, made once, so labels that change every second never allocate.</summary>
public static class NumberText
{
    private static readonly string[] cache = MakeCache(1024);

    private static string[] MakeCache(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>The decimal text of <paramref name="value"/>; shared strings for 0 to 1023.</summary>
    public static string Of(int value) =>
        value >= 0 && value < cache.Length ? cache[value] : value.ToString(CultureInfo.InvariantCulture);
}
