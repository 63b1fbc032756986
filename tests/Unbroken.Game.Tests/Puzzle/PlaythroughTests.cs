/*
 * Plays levels from start to finish by dragging along their stored answers on the shipped content.
 * DrawAnswer turns an answer into a press, many small moves and a release, and both tests use it.
 * One follows the first level through the win panel into the second; the other loads each level in
 * turn and requires a win.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class PlaythroughTests
{
    /// <summary>Presses on the first node of the answer and drags through the rest as a hand would, in small steps, then releases.</summary>
    internal static void DrawAnswer(HeadlessHost host, MainScript main, float stepPixels = 6f)
    {
        var path = main.lvAnswerData;
        Vector2 At(string n) => host.ScreenOf("node_" + n);
        var from = At(path[0]);
        host.Down(from);
        for (int i = 1; i < path.Length; i++)
        {
            var to = At(path[i]);
            // At least one step avoids dividing by zero when two points coincide. A distance of
            // 100 pixels at 6 per step gives 17 steps of about 5.9 pixels.
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / stepPixels));
            // The last k equals steps, so the factor is 1 and the pointer lands exactly on the
            // node.
            for (int k = 1; k <= steps; k++) host.Move(Vector2.Lerp(from, to, k / (float)steps));
            from = to;
        }
        host.Up();
    }

    [Fact]
    public void The_first_level_played_by_hand_shows_its_stars_and_continue_opens_the_second()
    {
        using var g = new GameTestHost();
        g.Open(GameScenes.Start);
        g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu, 30);
        GameData.getInstance().cLevel = 0;
        g.World.Scenes.LoadNow(GameScenes.Game);
        g.Host.Step();
        g.Host.Seconds(1);

        DrawAnswer(g.Host, g.Host.Find("main").GetComponent<MainScript>()!);
        Assert.True(GameData.getInstance().isWin);
        // The panel needs this time to slide in; its height is compared with the resting position.
        g.Host.Seconds(1.1);
        var panel = g.Host.Find("PanelWin");
        Assert.Equal(WinPanel.ShownY, panel.localPosition.Y);
        Assert.Contains(panel.Children, c => c.name.StartsWith("star", StringComparison.Ordinal) && c.GetComponent<Image>()!.enabled);

        g.Host.Click("btnConti");
        g.Host.Seconds(1.2);
        // cLevel counts from 0 and the label from 1, so 1 here goes with "Level 2".
        Assert.Equal(1, GameData.getInstance().cLevel);
        Assert.Equal("Level 2", g.Host.Find("lb_level").GetComponent<Text>()!.text);
        Assert.Equal(WinPanel.HiddenY, g.Host.Find("PanelWin").localPosition.Y);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Every_shipped_level_is_won_by_dragging_along_its_answer()
    {
        using var g = new GameTestHost();
        var failures = new List<string>();
        for (int level = 0; level < GameData.totalLevel; level++)
        {
            GameData.getInstance().cLevel = level;
            g.World.Scenes.LoadNow(GameScenes.Game);
            g.Host.Step();
            // Looked up after each load, because the component belongs to the scene just built.
            var main = g.Host.Find("main").GetComponent<MainScript>()!;
            DrawAnswer(g.Host, main);
            var data = GameData.getInstance();
            // Failures are collected so that one run names every level that was not won, with the
            // links left over.
            if (!data.isWin) failures.Add($"level {level}: nLink {data.nLink}, failed {data.isfail}");
        }
        Assert.Empty(failures);
    }
}
