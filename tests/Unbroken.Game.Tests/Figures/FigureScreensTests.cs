using System.Numerics;
using Unbroken.Engine;
using Unbroken.Forge.Play;
using Unbroken.Game;
using Unbroken.Game.Tests.Reliability;

namespace Unbroken.Game.Tests;

/// <summary>
/// The daily, endless and editor screens walked through the game's own scenes from the main menu, as a player
/// goes: buttons pressed where they are, figures won by drawing their answer, what the screens then show read
/// from their labels (in the first language, which the game always picks).
/// </summary>
public class FigureScreensTests
{
    private static string Text(GameTestHost g, string name) => g.Host.Find(name).GetComponentInChildren<Text>()!.text;

    /// <summary>Presses a button and waits until the scene it leads to has opened and faded in.</summary>
    private static void Go(GameTestHost g, string button, string scene)
    {
        g.Host.Click(button);
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == scene, 300), $"{button} did not lead to {scene}");
        g.Host.Seconds(1.1);
    }

    /// <summary>On the puzzle screen: draws the figure's answer, then presses Continue once the panel is in; the scene Continue leads to.</summary>
    private static void WinAndContinue(GameTestHost g, string scene)
    {
        var main = g.Host.Find("main").GetComponent<MainScript>()!;
        Assert.True(main.lvAnswerData.Length > 1, "the figure has no answer");
        Assert.True(Playthrough.Win(g, main, thinkSeconds: 3), "the figure was not won");
        g.Host.Seconds(1.2);
        // A figure is not one of the levels: the panel says so.
        Assert.Equal("Figure complete!", Text(g, "txtComplete"));
        var before = main;
        g.Host.Click("btnConti");
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == scene && !ReferenceEquals(GameObject.Find("main")?.GetComponent<MainScript>(), before), 300),
            $"Continue did not lead to {scene} but to {g.World.Scenes.ActiveName}");
        g.Host.Seconds(1.1);
    }

    [Fact]
    public void The_daily_figure_is_played_from_the_menu_and_its_best_time_stars_and_streak_are_shown()
    {
        using var g = new GameTestHost();
        var today = new DateOnly(2026, 12, 23);
        g.Platform.LocalNow = new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Local);
        // Three days in a row up to yesterday.
        g.Store.SetInt(PrefKeys.DailyStreak, 3);
        g.Store.SetInt(PrefKeys.DailyLast, 20261222);
        Playthrough.ToMainMenu(g);
        Assert.Equal("Daily", Text(g, "btnDaily"));

        Go(g, "btnDaily", GameScenes.Daily);
        Assert.Equal("Daily figure", Text(g, "lb_title"));
        Assert.Equal("Wednesday 23 December 2026", Text(g, "lb_date"));
        Assert.Equal("Not solved yet today", Text(g, "lb_best"));
        Assert.Equal("Streak: 3 days in a row", Text(g, "lb_streak"));
        Assert.True(g.Host.Find("dailyFigure").GetComponent<FigureView>() is not null && GameObject.Find("point_1") is not null, "no figure drawn");
        g.Host.Click("btnDailyCode");
        Assert.Equal(PlayFigure.Daily(today).Code(), g.Platform.ClipboardText);
        Assert.Equal("Code copied to the clipboard", Text(g, "lb_note"));

        Go(g, "btnDailyPlay", GameScenes.Game);
        Assert.Equal("Daily 23 Dec", Text(g, "lb_level"));
        // The top button leads back to the daily screen, not to the levels.
        Assert.Equal("Back", Text(g, "btnMenu"));
        WinAndContinue(g, GameScenes.Daily);

        var (seconds, stars) = FigureResults.Daily(today);
        Assert.InRange(seconds, 1, 20);
        Assert.InRange(stars, 1, 3);
        Assert.Equal($"Best time: {seconds} seconds", Text(g, "lb_best"));
        Assert.Equal("Streak: 4 days in a row", Text(g, "lb_streak"));
        var gold = Enumerable.Range(1, 3).Count(i => g.Host.Find("dailyStar" + i).GetComponent<Image>()!.color == Theme.Gold);
        Assert.Equal(stars, gold);
        Go(g, "btnBack", GameScenes.MainMenu);
    }

    [Fact]
    public void Endless_from_the_menu_goes_on_to_the_next_figure_after_each_win_and_keeps_the_number_reached()
    {
        using var g = new GameTestHost();
        Playthrough.ToMainMenu(g);
        Go(g, "btnEndless", GameScenes.Game);
        Assert.Equal("Endless 1", Text(g, "lb_level"));
        var first = GameData.getInstance().figure!.Line;
        WinAndContinue(g, GameScenes.Game);
        Assert.Equal("Endless 2", Text(g, "lb_level"));
        Assert.NotEqual(first, GameData.getInstance().figure!.Line);
        Assert.Equal(Endless.For(2).Line, GameData.getInstance().figure!.Line);
        Assert.Equal(2, FigureResults.NextEndless);
        WinAndContinue(g, GameScenes.Game);
        Assert.Equal("Endless 3", Text(g, "lb_level"));
    }

    /// <summary>Types as the window hands keys on: each character, with the game key its letter also is (U, R, H).</summary>
    private static void TypeLikeTheWindow(GameTestHost g, string text)
    {
        foreach (var c in text)
        {
            var key = char.ToLowerInvariant(c) switch { 'u' => KeyCode.U, 'r' => KeyCode.R, 'h' => KeyCode.H, _ => KeyCode.None };
            if (key != KeyCode.None) g.World.Input.PressKey(key);
            g.Host.Type(c.ToString());
        }
    }

    /// <summary>Backspace in the window: the undo key and the delete key at once.</summary>
    private static void Backspace(GameTestHost g, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            g.World.Input.PressKey(KeyCode.U);
            g.Host.Key(KeyCode.Backspace);
        }
    }

    [Fact]
    public void A_figure_is_named_by_typing_when_saved_and_renamed_by_typing_and_the_keys_typed_never_reach_the_editor()
    {
        using var g = new GameTestHost();
        Playthrough.ToMainMenu(g);
        Go(g, "btnEditor", GameScenes.Editor);
        g.Host.Click("btnEdClear");
        var board = g.Host.ScreenOf("editorBoard");
        var scale = g.World.View.Scale;
        Vector2 At(int x, int y) => board + new Vector2(x - 225, y - 225) * scale;
        foreach (var (x, y) in new[] { (75, 75), (400, 75), (225, 400), (75, 75) }) g.Host.Tap(At(x, y));
        Assert.Equal("3 points, 3 lines", Text(g, "lb_detail"));

        // Save asks for a name: the suggested one, selected, so the first letter typed replaces it.
        g.Host.Click("btnEdSave");
        var field = g.Host.Find("fieldName").GetComponent<TextField>()!;
        Assert.Equal("Name your figure", Text(g, "lb_nameTitle"));
        Assert.True(field.isFocused && field.IsAllSelected);
        Assert.Equal("Figure 1", Text(g, "lb_fieldText"));
        TypeLikeTheWindow(g, "Hut roof");
        Backspace(g, 4);
        TypeLikeTheWindow(g, "rush");
        Assert.Equal("Hut rush|", Text(g, "lb_fieldText"));
        g.World.Input.PressKey(KeyCode.Return);
        g.Host.Frames(2);
        // Saved under the typed name; neither undo, retry, hint nor Enter (test-play) reached the editor.
        Assert.Equal("Saved as Hut rush", Text(g, "lb_status"));
        Assert.Equal("3 points, 3 lines", Text(g, "lb_detail"));
        Assert.Equal(GameScenes.Editor, g.World.Scenes.ActiveName);
        Assert.Null(GameObject.Find("panelName"));

        // Rename opens the field with the old name selected, so typing replaces it; Escape cancels and leaves the list open.
        g.Host.Click("btnEdMine");
        g.Host.Click("btnMineRename1");
        Assert.Equal("Rename the figure", Text(g, "lb_nameTitle"));
        Assert.True(field.IsAllSelected);
        Assert.Equal("Hut rush", Text(g, "lb_fieldText"));
        TypeLikeTheWindow(g, "!!");
        Assert.Equal("!!|", Text(g, "lb_fieldText"));
        g.Host.Key(KeyCode.Escape);
        g.Host.Frames(2);
        Assert.Null(GameObject.Find("panelName"));
        Assert.NotNull(GameObject.Find("panelMine"));
        Assert.Equal(GameScenes.Editor, g.World.Scenes.ActiveName);
        Assert.Equal(["Hut rush"], OwnFigures.Current.All().Select(f => f.Name));

        // Renamed by typing: control and invisible characters stay out, the name stops at its limit.
        g.Host.Click("btnMineRename1");
        g.Host.Key(KeyCode.End);
        Backspace(g, 4);
        g.Host.Type("\u0007\u202e\tby the river\r\n and more and more");
        Assert.Equal(OwnFigures.MaxName, field.text.Length);
        g.Host.Key(KeyCode.Return);
        const string renamed = "Hut by the river and mor";
        Assert.Equal(renamed, Text(g, "mineName1"));
        Assert.Equal([renamed], OwnFigures.Current.All().Select(f => f.Name));
        Assert.Equal("Renamed " + renamed, Text(g, "lb_status"));

        // A name typed blank keeps the one it had; with the field let go, Enter still saves and back cancels.
        g.Host.Click("btnMineRename1");
        Backspace(g, 30);
        g.Host.Type("   ");
        g.Host.Tap(new Vector2(5, 5));
        Assert.False(field.isFocused);
        g.Host.Key(KeyCode.Return);
        Assert.Equal(renamed, Text(g, "mineName1"));
        g.Host.Key(KeyCode.Escape);
        Assert.Null(GameObject.Find("panelMine"));
        Assert.Equal(GameScenes.Editor, g.World.Scenes.ActiveName);
    }

    [Fact]
    public void A_figure_made_in_the_editor_is_judged_test_played_saved_renamed_deleted_and_played_from_its_code()
    {
        using var g = new GameTestHost();
        Playthrough.ToMainMenu(g);
        Go(g, "btnEditor", GameScenes.Editor);
        g.Host.Click("btnEdClear");   // the figure of an earlier session, if any
        Assert.Equal("Click the board to place points", Text(g, "lb_verdict"));
        Assert.Equal("Points snap to the grid; drag one to move it", Text(g, "lb_detail"));

        var board = g.Host.ScreenOf("editorBoard");
        var scale = g.World.View.Scale;
        Vector2 At(int x, int y) => board + new Vector2(x - 225, y - 225) * scale;
        // Taps on free crossings draw a chain; a tap on the first point closes the triangle.
        g.Host.Tap(At(75, 75));
        Assert.Equal("Click the board to place points", Text(g, "lb_verdict"));
        g.Host.Tap(At(400, 75));
        Assert.Equal("2 points, 1 line", Text(g, "lb_detail"));
        g.Host.Tap(At(225, 400));
        Assert.Equal("One stroke draws it: start at a ringed point", Text(g, "lb_verdict"));
        g.Host.Tap(At(75, 75));
        Assert.Equal("One stroke draws it: start anywhere", Text(g, "lb_verdict"));
        Assert.Equal("3 points, 3 lines", Text(g, "lb_detail"));

        // A lone point: the headline says so, the second line says what to do, and the point is ringed in red.
        g.Host.Tap(At(75, 75));   // the selected point again: nothing selected
        g.Host.Tap(At(425, 425));
        Assert.Equal("1 point has no line", Text(g, "lb_verdict"));
        Assert.Equal("Join the points ringed in red to the figure, or delete them", Text(g, "lb_detail"));
        Assert.Equal(Theme.Fail, g.Host.Find("ring_4").GetComponent<Image>()!.color);
        g.Host.Click("btnEdTest");
        Assert.Equal(GameScenes.Editor, g.World.Scenes.ActiveName);
        Assert.Equal("Not yet: 1 point has no line", Text(g, "lb_status"));
        g.Host.Click("btnEdDelete");
        Assert.Equal("One stroke draws it: start anywhere", Text(g, "lb_verdict"));

        // Test-played and won, then back in the editor with the figure still there.
        Go(g, "btnEdTest", GameScenes.Game);
        Assert.Equal("My figure", Text(g, "lb_level"));
        WinAndContinue(g, GameScenes.Editor);
        Assert.Equal("One stroke draws it: start anywhere", Text(g, "lb_verdict"));

        g.Host.Click("btnEdSave");
        g.Host.Click("btnNameOk");
        Assert.Equal("Saved as Figure 1", Text(g, "lb_status"));
        g.Host.Click("btnEdMine");
        Assert.Equal("Figure 1", Text(g, "mineName1"));
        g.Host.Click("btnMineRename1");
        g.Host.Find("fieldName").GetComponent<TextField>()!.Focus(selectAll: true);
        g.Host.Type("Roof");
        g.Host.Click("btnNameOk");
        Assert.Equal("Roof", Text(g, "mineName1"));
        Assert.Equal(["Roof"], OwnFigures.Current.All().Select(f => f.Name));
        g.Host.Click("btnMineDelete1");
        Assert.Equal("No figures saved yet", Text(g, "mineName1"));
        Assert.Null(GameObject.Find("btnMineOpen1"));
        Assert.Empty(OwnFigures.Current.All());
        g.Host.Click("btnMineClose");

        // Its code, copied and played back.
        g.Host.Click("btnEdCopy");
        var code = g.Platform.ClipboardText;
        Assert.StartsWith("Code copied: ", Text(g, "lb_status"));
        Assert.Equal(3, ShareCode.Decode(code, out _)!.Level.Points.Count);
        g.Host.Click("btnEdClear");
        Go(g, "btnEdPaste", GameScenes.Game);
        Assert.Equal("Shared figure", Text(g, "lb_level"));
        WinAndContinue(g, GameScenes.Editor);
        // The editor took the code's figure.
        Assert.Equal("One stroke draws it: start anywhere", Text(g, "lb_verdict"));
        Assert.Equal("3 points, 3 lines", Text(g, "lb_detail"));

        // Junk on the clipboard is refused in one line, and the editor stays.
        g.Platform.ClipboardText = "hello";
        g.Host.Click("btnEdPaste");
        g.Host.Seconds(1.5);
        Assert.Equal(GameScenes.Editor, g.World.Scenes.ActiveName);
        Assert.Equal("The clipboard holds no figure code of this game, or a damaged one", Text(g, "lb_status"));
    }
}
