namespace Unbroken.Forge.Play;

/// <summary>
/// The figure of the day: the same for every player on a calendar date, middling to hard (about the difficulty
/// of the last third of the level set).
/// </summary>
public static class Daily
{
    public static readonly FigureOrder Order = new(0.55, 0.9, 36, 52);

    public static ulong Seed(DateOnly day) => Rng.Mix(0xDA11_F16E_0000_0000UL ^ (ulong)(day.Year * 10000 + day.Month * 100 + day.Day));

    public static MadeFigure For(DateOnly day) => FigureMaker.Make(Seed(day), Order);
}
