using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

// A figure from outside the level set (daily, endless, own, from a code): its line is read as a level's would be.
public sealed partial class MainScript
{
    private static LenientRecord ReadFigure(PlayFigure figure)
    {
        var record = LenientRecord.Read(figure.Line);
        if (record.NotJson is { } why) Debug.LogError($"{figure.Title}: the figure's record is not JSON ({why})");
        return record;
    }
}

/// <summary>What Continue on the win panel leads to.</summary>
public static class FigureRun
{
    /// <summary>
    /// After a level, the next one; after the last level, endless play. After an endless figure, the next; after the
    /// daily or an own figure, the screen it came from. Returns the scene to load.
    /// </summary>
    public static string Continue(GameData data)
    {
        if (data.figure is { } figure)
        {
            if (figure.Kind != FigureKind.Endless) return figure.Home;
            data.figure = PlayFigure.Endless(PlayFigure.AfterEndless(figure.Number));
            return GameScenes.Game;
        }
        if (data.cLevel < GameData.totalLevel - 1)
        {
            data.cLevel++;
            return GameScenes.Game;
        }
        data.figure = PlayFigure.Endless(FigureResults.NextEndless);
        return GameScenes.Game;
    }
}
