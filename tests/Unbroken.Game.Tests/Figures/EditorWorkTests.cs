using System.Numerics;
using Unbroken.Engine;
using Unbroken.Forge.Play;
using Unbroken.Game;
using Unbroken.Game.Tests.Reliability;

namespace Unbroken.Game.Tests;

/// <summary>
/// The editor never loses a figure without the player's say: playing a code or opening a saved figure over one not
/// saved asks first, a deleted figure can be put back, a press on a joined point selects it rather than parting the
/// two, and the figure in progress is there again at the next start.
/// </summary>
public class EditorWorkTests
{
    private static string Text(GameTestHost g, string name) => g.Host.Find(name).GetComponentInChildren<Text>()!.text;

    private static bool Shown(string name) => GameObject.Find(name) is not null;

    /// <summary>The editor, opened from the menu; <paramref name="clear"/> starts it on an empty board.</summary>
    private static void ToEditor(GameTestHost g, bool clear = true)
    {
        Playthrough.ToMainMenu(g);
        g.Host.Seconds(1.1);
        g.Host.Click("btnEditor");
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.Editor, 300));
        g.Host.Seconds(1.1);
        if (clear) g.Host.Click("btnEdClear");
    }

    /// <summary>Taps the board at a place in level units.</summary>
    private static void Tap(GameTestHost g, int x, int y) =>
        g.Host.Tap(g.Host.ScreenOf("editorBoard") + new Vector2(x - 225, y - 225) * g.World.View.Scale);

    /// <summary>A triangle drawn by taps, and a fourth point joined to its last corner.</summary>
    private static void DrawHouse(GameTestHost g)
    {
        foreach (var (x, y) in new[] { (75, 75), (400, 75), (225, 400), (75, 75), (75, 400) }) Tap(g, x, y);
        Assert.Equal("4 points, 4 lines", Text(g, "lb_detail"));
    }

    private static string Drawn => PlaySession.Current.Draft.Write();

    [Fact]
    public void Play_code_over_a_figure_not_saved_asks_first_keep_keeps_it_and_replace_can_be_undone()
    {
        using var g = new GameTestHost();
        ToEditor(g);
        g.Platform.ClipboardText = PlayFigure.Endless(1).Code()!;
        DrawHouse(g);
        var mine = Drawn;

        g.Host.Click("btnEdPaste");
        Assert.True(Shown("panelAsk"));
        Assert.Equal("Your figure is not saved", Text(g, "lb_askTitle"));
        // The back key keeps the figure, as Keep drawing and Enter do.
        g.Host.Key(KeyCode.Escape);
        Assert.False(Shown("panelAsk"));
        g.Host.Click("btnEdPaste");
        g.Host.Key(KeyCode.Return);
        g.Host.Click("btnEdPaste");
        g.Host.Click("btnAskKeep");
        g.Host.Seconds(1.5);
        Assert.Equal((GameScenes.Editor, mine), (g.World.Scenes.ActiveName, Drawn));

        // Replace: the code is played; back in the editor, Undo brings the figure back.
        g.Host.Click("btnEdPaste");
        g.Host.Click("btnAskReplace");
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.Game, 300));
        Assert.NotEqual(mine, Drawn);
        g.Host.Seconds(1.1);
        g.Host.Key(KeyCode.Escape);
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.Editor, 300));
        g.Host.Seconds(1.1);
        g.Host.Click("btnEdUndo");
        Assert.Equal(mine, Drawn);

        // A figure just saved is nothing to lose: the code plays at once.
        g.Host.Click("btnEdSave");
        g.Host.Click("btnNameOk");
        g.Host.Click("btnEdPaste");
        Assert.False(Shown("panelAsk"));
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.Game, 300));
    }

    [Fact]
    public void Opening_a_saved_figure_over_one_not_saved_asks_first_and_a_deleted_figure_can_be_put_back()
    {
        using var g = new GameTestHost();
        ToEditor(g);
        foreach (var (x, y) in new[] { (75, 75), (400, 75), (225, 400), (75, 75) }) Tap(g, x, y);
        g.Host.Click("btnEdSave");
        g.Host.Click("btnNameOk");
        var saved = Drawn;
        g.Host.Click("btnEdClear");
        DrawHouse(g);
        var drawing = Drawn;

        g.Host.Click("btnEdMine");
        g.Host.Click("btnMineOpen1");
        Assert.True(Shown("panelAsk"));
        Assert.Equal("Opening Figure 1 replaces the figure you are drawing. Undo brings it back.", Text(g, "lb_askBody"));
        g.Host.Click("btnAskKeep");
        Assert.Equal(drawing, Drawn);
        Assert.True(Shown("panelMine"));
        g.Host.Click("btnMineOpen1");
        g.Host.Click("btnAskReplace");
        Assert.Equal(saved, Drawn);
        Assert.False(Shown("panelMine"));
        Assert.Equal("Opened Figure 1", Text(g, "lb_status"));

        // Deleted at once, with a line that says so and an Undo that puts it back, still the figure being edited.
        g.Host.Click("btnEdMine");
        Assert.False(Shown("btnMineUndo"));
        g.Host.Click("btnMineDelete1");
        Assert.Empty(OwnFigures.Current.All());
        Assert.Equal("Deleted Figure 1", Text(g, "lb_mineDeleted"));
        g.Host.Click("btnMineUndo");
        var back = Assert.Single(OwnFigures.Current.All());
        Assert.Equal("Figure 1", back.Name);
        Assert.Equal(back.Id, FigureEditor.SavedId);
        Assert.False(Shown("btnMineUndo"));
        Assert.Equal("", Text(g, "lb_mineDeleted"));
        // Opened again, it is the figure on the board: nothing is asked.
        g.Host.Click("btnMineOpen1");
        Assert.False(Shown("panelAsk"));
    }

    [Fact]
    public void A_press_on_a_joined_point_selects_it_and_Delete_on_their_line_parts_them_which_undo_takes_back()
    {
        using var g = new GameTestHost();
        ToEditor(g);
        Tap(g, 75, 75);
        Tap(g, 400, 75);
        Assert.Equal("2 points, 1 line", Text(g, "lb_detail"));
        // The first point again, with the second selected: still joined, and the status says how to part them.
        Tap(g, 75, 75);
        Assert.Equal("2 points, 1 line", Text(g, "lb_detail"));
        Assert.Equal("Already joined: select their line and press Delete to part them", Text(g, "lb_status"));
        // The first point is now the selected one: a new crossing joins to it.
        Tap(g, 75, 400);
        Assert.Equal("3 points, 2 lines", Text(g, "lb_detail"));
        Assert.Equal([(0, 1), (0, 2)], PlaySession.Current.Draft.Links);

        Tap(g, 237, 75);   // on the first line, between its points
        g.Host.Click("btnEdDelete");
        Assert.Equal([(0, 2)], PlaySession.Current.Draft.Links);
        g.Host.Click("btnEdUndo");
        Assert.Equal([(0, 1), (0, 2)], PlaySession.Current.Draft.Links);
    }

    [Fact]
    public void A_figure_left_in_the_editor_is_there_at_the_next_start_and_still_counts_as_not_saved()
    {
        var folder = Directory.CreateTempSubdirectory("unbroken-editor-draft-").FullName;
        try
        {
            string drawn;
            using (var g = new GameTestHost(PreferenceStore.Open(folder)))
            {
                ToEditor(g);
                DrawHouse(g);
                drawn = Drawn;
            }
            using (var g = new GameTestHost(PreferenceStore.Open(folder)))
            {
                g.Platform.ClipboardText = PlayFigure.Endless(1).Code()!;
                ToEditor(g, clear: false);
                Assert.Equal(drawn, Drawn);
                Assert.Equal("4 points, 4 lines", Text(g, "lb_detail"));
                g.Host.Click("btnEdPaste");
                Assert.True(Shown("panelAsk"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string> Damaged => new() { "", "garbage", "0,0 0,0|", "0,0 25,0|0-5", "0,0|0-0", "-25,0|", "0,0 900,0|" };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_kept_figure_that_cannot_be_read_leaves_the_editor_empty(string text)
    {
        Assert.Null(Draft.Read(text == "" ? "no bar" : text));
    }

    [Fact]
    public void A_kept_figure_reads_back_as_it_was_written()
    {
        var d = new Draft();
        d.AddPoint((0, 0));
        d.AddPoint((450, 25));
        d.AddPoint((200, 450));
        d.ToggleLink(0, 2);
        d.ToggleLink(1, 2);
        var back = Draft.Read(d.Write())!;
        Assert.Equal(d.Points, back.Points);
        Assert.Equal(d.Links, back.Links);
        Assert.False(back.CanUndo);
        Assert.Equal("|", new Draft().Write());
        Assert.Empty(Draft.Read("|")!.Points);
    }
}
