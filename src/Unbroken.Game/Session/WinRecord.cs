using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

/// <summary>
/// A finished level or figure as the puzzle screen hands it on: the level (from 0) or the figure played instead,
/// its number of links, the seconds left on the clock and the stroke that drew it, point by point.
/// </summary>
public sealed record WinResult(int Level, PlayFigure? Figure, int Links, int SecondsLeft, IReadOnlyList<int> Stroke)
{
    /// <summary>The seconds the run took on the 120-second clock.</summary>
    public int SecondsUsed => Unbroken.Rules.Stars.ClockSeconds - SecondsLeft;

    /// <summary>The stars the run earns.</summary>
    public int Stars => Unbroken.Rules.Stars.For(Links, SecondsLeft);
}

/// <summary>
/// What a win changed: the stars it earned, whether it is the level's new best result, the level it opened
/// (-1 when none), and the total score over every level afterwards.
/// </summary>
public sealed record WinChanges(int Stars, bool Best, int Unlocked, int Total);

/// <summary>
/// Records wins in the progress: plain code over the store and the game record, with no screen or world behind it.
/// </summary>
public static class WinRecorder
{
    /// <summary>
    /// Keeps a win: for a level, the next level opens and a better result replaces the level's best (score and
    /// stars) and the total is summed again; for a figure, its own best, the daily streak or the endless figure
    /// reached. Another copy of the game on the same data folder may win at the same moment: each is read and
    /// written as one step, so neither copy lowers what the other has just saved. A write the file refuses is
    /// held back by the store and retried.
    /// </summary>
    public static WinChanges RecordWin(PreferenceStore store, GameData data, WinResult result)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(result);
        int stars = result.Stars;
        if (result.Figure is { } figure)
        {
            FigureResults.Won(store, figure, result.SecondsUsed, stars);
            return new WinChanges(stars, false, -1, data.bestScore);
        }

        int level = result.Level, score = result.SecondsLeft;
        if (level < 0 || level >= GameData.totalLevel) throw new ArgumentOutOfRangeException(nameof(result), "no level " + level);
        int next = level < GameData.totalLevel - 1 ? level + 1 : 0;
        bool improved = false;
        int unlocked = -1;
        // The step may run again later, when the store can save it: it reads only what it was given.
        store.Atomically(() =>
        {
            if (data.levelPassed < next)
            {
                if (PrefKeys.Passed(store) < next) store.SetInt(PrefKeys.LevelPassed, next);
                data.levelPassed = next;
                unlocked = next;
            }
            if (PrefKeys.Score(store, level) >= score) return;
            store.SetInt(PrefKeys.LevelScore(level), score);
            store.SetInt(PrefKeys.LevelStar(level), stars);
            improved = true;
        });
        if (!improved) return new WinChanges(stars, false, unlocked, data.bestScore);
        while (data.lvStar.Count <= level) data.lvStar.Add(0);
        data.lvStar[level] = stars;
        data.bestScore = Total(store);
        return new WinChanges(stars, true, unlocked, data.bestScore);
    }

    /// <summary>The total score: the best results of every level, summed.</summary>
    public static int Total(PreferenceStore store)
    {
        int total = 0;
        for (int i = 0; i < GameData.totalLevel; i++) total += PrefKeys.Score(store, i);
        return total;
    }
}
