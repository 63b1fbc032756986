using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>
/// The name of the player's own, in the settings: prefilled with the account's name, kept when Enter is pressed or the
/// field let go, cleaned as the boards clean names, taken to the board; letters the font lacks are refused as typed.
/// </summary>
public class PlayerNameTests
{
    /// <summary>The main menu with a signed-in local player of the account name "ada" and a score on the board, its settings open.</summary>
    private static (GameTestHost g, LocalGameServices client) Settings()
    {
        var g = new GameTestHost();
        var client = new LocalGameServices(g.World, () => "ada", enabled: true);
        Clients.GameServices = client;
        g.Open(GameScenes.Start);
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu && GameObject.Find("btnSettings") is not null, 10));
        g.Host.Seconds(1.1);
        client.ReportScore(420, Const.LEADER_BOARD_ID, _ => { });
        g.Host.Click("btnSettings");
        return (g, client);
    }

    private static string Text(GameTestHost g, string name) => g.Host.Find(name).GetComponent<Text>()!.text;

    private static TextField Field(GameTestHost g) => g.Host.Find("fieldPlayerName").GetComponent<TextField>()!;

    [Fact]
    public void The_name_row_starts_with_the_account_name_and_a_name_typed_there_is_the_boards_name_with_the_score_kept()
    {
        var (g, client) = Settings();
        using var _ = g;
        Assert.Equal("ada", Field(g).text);

        g.Host.Click("fieldPlayerName");
        g.Host.Key(KeyCode.A, KeyModifiers.Control);
        g.Host.Type("  Ada   Lovelace ");
        g.Host.Key(KeyCode.Return);
        Assert.Equal("Ada Lovelace", Field(g).text);
        Assert.Equal("The boards show this name", Text(g, "lb_playerNameNote"));
        Assert.Equal("Ada Lovelace", g.Store.GetString(LocalGameServices.ChosenNameKey, ""));
        Assert.Equal("Ada Lovelace", client.LocalPlayer);
        Assert.Equal([(1, "Ada Lovelace", 420L)], client.Table.Top(Const.LEADER_BOARD_ID, 8).Select(e => (e.Rank, e.Player, e.Score)));

        // A press elsewhere keeps a change too; Escape puts the name back as it was.
        g.Host.Click("fieldPlayerName");
        g.Host.Type(" II");
        g.Host.Click("lb_optLanguage");
        Assert.Equal("Ada Lovelace II", client.LocalPlayer);
        g.Host.Click("fieldPlayerName");
        g.Host.Type("I");
        g.Host.Key(KeyCode.Escape);
        Assert.Equal("Ada Lovelace II", Field(g).text);
        Assert.Equal("Ada Lovelace II", client.LocalPlayer);

        // A name of nothing but blanks is refused, and the last one stays.
        g.Host.Click("fieldPlayerName");
        g.Host.Key(KeyCode.A, KeyModifiers.Control);
        g.Host.Type("\u3164 \u2800");
        g.Host.Key(KeyCode.Return);
        Assert.Equal("A name needs a letter or a digit", Text(g, "lb_playerNameNote"));
        Assert.Equal(("Ada Lovelace II", "Ada Lovelace II"), (Field(g).text, client.LocalPlayer));
    }

    [Fact]
    public void A_letter_the_font_cannot_draw_is_refused_as_it_is_typed_or_pasted_with_the_reason()
    {
        var (g, _) = Settings();
        using var __ = g;
        g.Host.Click("fieldPlayerName");
        g.Host.Key(KeyCode.End);
        g.Host.Type("\U0001F600é\u4E2D");
        Assert.Equal("adaé", Field(g).text);
        Assert.Equal("The game's letters cannot draw that", Text(g, "lb_playerNameNote"));
        g.Platform.ClipboardText = "\u0416x\U0001F680";
        g.Host.Key(KeyCode.V, KeyModifiers.Control);
        Assert.Equal("adaé" + (NameLook.Draws(g.World, 0x416) ? "\u0416" : "") + "x", Field(g).text);
    }

    [Fact]
    public void A_name_on_a_board_shows_a_sign_for_a_letter_the_font_lacks_and_a_long_one_is_cut_with_an_ellipsis()
    {
        using var g = new GameTestHost();
        g.Open(GameScenes.Start);
        g.Host.Step();
        Assert.Equal("Zoë ? and ?", NameLook.Shown(g.World, "Zoë \U0001F600 and \U0001F469\u200D\U0001F4BB"));
        Assert.Equal("Ada", NameLook.Fit(g.World, "Ada", Theme.SmallSize, 190));
        var font = NameLook.Font(g.World);
        var cut = NameLook.Fit(g.World, "Wolfeschlegelsteinhausenbergerdo", Theme.SmallSize, 190);
        Assert.EndsWith("\u2026", cut);
        Assert.StartsWith("Wolfe", cut);
        Assert.InRange(font.Width(cut, Theme.SmallSize), 150, 190);
    }
}
