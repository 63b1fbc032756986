/*
 * Runs the main menu through a simulated player: switches, panels, keys, the fade into the level
 * menu and the ways to quit. Each test calls Start, which writes saved flags into the store, opens
 * the start-up scene and returns a host standing on the menu; the test then clicks, sends keys or
 * advances time on that host. Results are read from the recorded audio events, the store, the
 * active scene and which named objects can be found. Most tests first let 1.1 seconds pass,
 * because a press during the opening fade does not lead on to the level menu.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class MainMenuTests
{
    /// <summary>Starts the game as a player would, from the start-up scene, and waits for the main menu.</summary>
    private static GameTestHost Start(int sound = -1, int sfx = -1, bool signedIn = false)
    {
        var g = new GameTestHost();
        if (signedIn) Clients.GameServices = new LocalGameServices(g.World, () => "ada", enabled: true);
        // A negative argument writes no key, so the game starts without that flag; zero and above
        // are stored as they are, which lets a test use values such as 2 or 255. Flags and
        // services must be in place before the start-up scene opens.
        if (sound >= 0) g.Store.SetInt("sound", sound);
        if (sfx >= 0) g.Store.SetInt("sfx", sfx);
        g.Open(GameScenes.Start);
        // The active scene name alone is not enough: the tests dereference the switches without a
        // null check, so this also waits until ToggleMusic can be found.
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu && GameObject.Find("ToggleMusic") is not null, 10));
        g.Host.Step();
        return g;
    }

    private static Toggle Switch(string name) => GameObject.Find(name)!.GetComponent<Toggle>()!;

    [Fact]
    public void Sound_on_unchecks_both_switches_which_click_twice_start_the_music_and_store_zero()
    {
        using var g = Start(0, 0);
        Assert.False(Switch("ToggleMusic").isOn);
        Assert.False(Switch("ToggleSfx").isOn);
        // Both switches start out checked and a flag of 0 unchecks them, so each changes once and
        // clicks once: two clicks before any press.
        Assert.Equal(2, g.Audio.Plays("click"));
        Assert.Contains("loop bgmusic", g.Audio.Events);
        Assert.True(g.Store.HasKey("sound") && g.Store.HasKey("sfx"));
        // The fallback of -1 differs from the expected 0, so a missing key cannot pass for a
        // stored zero.
        Assert.Equal((0, 0), (g.Store.GetInt("sound", -1), g.Store.GetInt("sfx", -1)));
        // Opening the tile level2 sets cLevel to 1, so levels count from zero and -1 lies before
        // the first one.
        Assert.Equal(-1, GameData.getInstance().cLevel);
    }

    [Fact]
    public void A_stored_music_flag_of_one_leaves_its_switch_checked_and_the_music_silent()
    {
        using var g = Start(sound: 1, sfx: 0);
        Assert.True(Switch("ToggleMusic").isOn);
        Assert.DoesNotContain("loop bgmusic", g.Audio.Events);
        // Only the effects switch changes here, from checked to unchecked; the music switch
        // already agrees with its flag of 1 and makes no sound.
        Assert.Equal(1, g.Audio.Plays("click"));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(255, 0)]
    [InlineData(0, 2)]
    [InlineData(0, 255)]
    public void A_flag_other_than_zero_or_one_leaves_its_switch_unchecked_and_its_sound_muted(int sound, int sfx)
    {
        // The switches are laid out checked: a flag that is not 1 unchecks its switch, but a muted one stays muted.
        using var g = Start(sound, sfx);
        Assert.False(Switch("ToggleMusic").isOn);
        Assert.False(Switch("ToggleSfx").isOn);
        // Unchecking a switch while the menu is set up must not write 0 over the flag: a 2 is
        // still a 2 in the game data and in the store.
        Assert.Equal((sound, sfx), (GameData.getInstance().isSoundOn, GameData.getInstance().isSfxOn));
        Assert.Equal((sound, sfx), (g.Store.GetInt("sound", -1), g.Store.GetInt("sfx", -1)));
        // Only an exact 0 plays. With (2, 0) there is no music but the policy button clicks; with
        // (0, 2) the music loops and the button is silent.
        Assert.Equal(sound == 0, g.Audio.Events.Contains("loop bgmusic"));
        int clicks = g.Audio.Plays("click");
        g.Host.Seconds(1.1);
        g.Host.Click("btnPolicy");
        Assert.Equal(clicks + (sfx == 0 ? 1 : 0), g.Audio.Plays("click"));
    }

    [Fact]
    public void Checking_the_music_switch_stops_the_music_and_unchecking_it_plays_the_same_player_again()
    {
        using var g = Start(0, 0);
        var music = Switch("ToggleMusic");
        music.isOn = true;
        Assert.Contains("stop bgmusic", g.Audio.Events);
        Assert.Equal(1, g.Store.GetInt("sound", 0));
        music.isOn = false;
        // One loop event comes from the start of the menu and the second from unchecking the
        // switch.
        Assert.Equal(2, g.Audio.Events.Count(e => e == "loop bgmusic"));
        Assert.Equal(0, g.Store.GetInt("sound", 1));
        var looped = new List<AudioSource>();
        GameObject.Find("music")!.GetComponentsInChildren(looped);
        // Exactly one looping source under the music object shows that the second start reused the
        // player and did not add another beside it.
        Assert.Single(looped, p => p.loop);
    }

    [Fact]
    public void Checking_the_effects_switch_stores_one_and_silences_later_clicks()
    {
        using var g = Start(0, 0);
        Switch("ToggleSfx").isOn = true;
        Assert.Equal(1, g.Store.GetInt("sfx", 0));
        // Counted after the switch has changed, so a click made by the switch itself does not
        // matter.
        int clicks = g.Audio.Plays("click");
        g.Host.Seconds(1.1);
        g.Host.Click("btnPolicy");
        Assert.Equal(clicks, g.Audio.Plays("click"));
    }

    [Fact]
    public void Start_pressed_twice_starts_one_fade_and_the_level_menu_loads_once_a_second_after_the_first_press()
    {
        using var g = Start(0, 0);
        g.Host.Seconds(1.1);
        // Reaching the menu has already loaded scenes, so the test compares against this count and
        // not against a fixed number.
        int loads = g.World.Scenes.LoadCount;
        g.Host.Click("btnStart");
        g.Host.Frames(10);
        g.Host.Click("btnStart");
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
        g.Host.Seconds(1.0);
        Assert.Equal(GameScenes.LevelMenu, g.World.Scenes.ActiveName);
        Assert.Equal(loads + 1, g.World.Scenes.LoadCount);
    }

    [Fact]
    public void Start_pressed_during_the_opening_fade_only_clicks()
    {
        using var g = Start(0, 0);
        int clicks = g.Audio.Plays("click");
        g.Host.Click("btnStart");
        g.Host.Seconds(2);
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
        Assert.Equal(clicks + 1, g.Audio.Plays("click"));
    }

    [Fact]
    public void The_captions_come_from_the_table_and_the_shipped_settings_show_no_shop_no_store_pages()
    {
        using var g = Start(0, 0);
        g.Host.Seconds(1.1);
        foreach (var gone in new[] { "btnShop", "panelShop", "btnMore", "btnReview" }) Assert.Null(GameObject.Find(gone));
        Assert.Equal("Play", GameObject.Find("btnStart")!.GetComponentInChildren<Text>()!.text);
        Assert.Equal("Settings", GameObject.Find("btnSettings")!.GetComponentInChildren<Text>()!.text);
        Assert.NotNull(GameObject.Find("title")!.GetComponent<Image>()!.sprite);
    }

    /// <summary>
    /// Find passes over inactive objects: panelSettings exists while hidden, yet counts as not
    /// shown until it is activated.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is not null;

    [Theory]
    [InlineData("btnPolicy", "politicas", KeyCode.Escape)]
    [InlineData("btnPolicy", "politicas", KeyCode.Return)]
    [InlineData("btnSettings", "panelSettings", KeyCode.Escape)]
    [InlineData("btnSettings", "panelSettings", KeyCode.Return)]
    public void The_back_key_and_enter_close_an_open_panel_as_its_close_button_does_and_with_none_open_change_nothing(string opener, string panel, KeyCode key)
    {
        using var g = Start(0, 0);
        g.Host.Seconds(1.1);
        g.Host.Click(opener);
        Assert.True(Shown(panel));
        int clicks = g.Audio.Plays("click");

        g.Host.Key(key);
        Assert.False(Shown(panel));
        Assert.Equal(clicks + 1, g.Audio.Plays("click"));
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
        Assert.False(Shown("panelQuit"));

        // Nothing open: the back key asks whether to quit (and again says no), Enter does nothing.
        g.Host.Key(key);
        Assert.Equal(key == KeyCode.Escape, Shown("panelQuit"));
        Assert.Equal(clicks + 1, g.Audio.Plays("click"));
        // This second Escape answers the question with no, clearing it away so that the opener can
        // be clicked again below.
        if (key == KeyCode.Escape) g.Host.Key(KeyCode.Escape);
        Assert.False(Shown("panelQuit"));
        Assert.False(g.World.QuitRequested);
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
        g.Host.Click(opener);
        Assert.True(Shown(panel));
    }

    [Fact]
    public void The_keys_take_the_topmost_first_a_client_view_then_the_panels_newest_first()
    {
        using var g = Start(0, 0, signedIn: true);
        g.Host.Seconds(1.1);
        var menu = GameObject.Find("Canvas")!.GetComponent<PanelMain>()!;
        // The opening order matters: politicas, then the settings, then the leaderboard. The keys
        // below must close them in reverse, one for each press.
        menu.openPoliticas();
        menu.panelSettings!.SetActive(true);
        GameManager.getInstance().ShowLeaderboard();
        g.Host.Step();
        Assert.True(Shown(LeaderboardView.ObjectName));

        g.Host.Key(KeyCode.Return);
        Assert.Equal((false, true, true), (Shown(LeaderboardView.ObjectName), Shown("panelSettings"), Shown("politicas")));
        g.Host.Key(KeyCode.Escape);
        Assert.Equal((false, true), (Shown("panelSettings"), Shown("politicas")));
        g.Host.Key(KeyCode.Escape);
        Assert.False(Shown("politicas"));
        Assert.False(Shown("panelQuit"));
        // With nothing left to close, the same key now raises the quit question.
        g.Host.Key(KeyCode.Escape);
        Assert.True(Shown("panelQuit"));
    }

    [Fact]
    public void Once_play_has_started_leaving_scores_and_the_other_buttons_go_unheard()
    {
        using var g = Start(0, 0, signedIn: true);
        g.Host.Seconds(1.1);
        // Before the leaving fade the scores open as usual.
        g.Host.Click("btnGC");
        Assert.True(Shown(LeaderboardView.ObjectName));
        g.Host.Key(KeyCode.Return);
        Assert.False(Shown(LeaderboardView.ObjectName));
        int clicks = g.Audio.Plays("click");

        g.Host.Click("btnStart");
        g.Host.Frames(10);
        foreach (var name in new[] { "btnGC", "btnSettings", "btnPolicy" }) g.Host.Click(name);
        g.Host.Step();
        Assert.False(Shown(LeaderboardView.ObjectName));
        Assert.False(Shown("panelSettings"));
        Assert.False(Shown("politicas"));
        Assert.Empty(g.Platform.Opened);
        // The one extra click belongs to btnStart; the three buttons pressed during the fade add
        // none.
        Assert.Equal(clicks + 1, g.Audio.Plays("click"));
        g.Host.Seconds(1.0);
        Assert.Equal(GameScenes.LevelMenu, g.World.Scenes.ActiveName);
        // Checked again after the scene change, to catch a leaderboard that opens late.
        Assert.False(Shown(LeaderboardView.ObjectName));
    }

    [Fact]
    public void The_back_key_asks_before_the_game_ends_enter_says_yes_and_the_back_key_again_says_no()
    {
        using var g = Start(0, 0);
        g.Host.Seconds(1.1);
        g.Host.Key(KeyCode.Escape);
        Assert.True(Shown("panelQuit"));
        Assert.Equal("Quit the game?", GameObject.Find("panelQuit")!.GetComponentInChildren<Text>()!.text);
        // The question keeps the pointer from the menu under it.
        g.Host.Click("btnStart");
        // Longer than the one-second fade, so a Start press that got through the question would
        // have changed the scene by now.
        g.Host.Seconds(1.1);
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);

        // Escape again is No: the menu stays as it was, and the game goes on.
        g.Host.Key(KeyCode.Escape);
        Assert.False(Shown("panelQuit"));
        Assert.False(g.World.QuitRequested);
        // One more frame, in case a quit request follows the key a step later.
        g.Host.Step();
        Assert.False(g.World.QuitRequested);

        // Enter is Yes.
        g.Host.Key(KeyCode.Escape);
        g.Host.Key(KeyCode.Return);
        Assert.True(g.World.QuitRequested);
        Assert.True(g.Logged("quit: the player ends the game"));
    }

    [Theory]
    [InlineData("btnQuit")]
    [InlineData("btnQuitNo")]
    [InlineData("ctrl+q")]
    [InlineData("ctrl+q in a text field")]
    public void Quit_ends_the_game_from_the_menu_button_and_ctrl_q_from_anywhere_while_no_stays(string how)
    {
        using var g = Start(0, 0);
        g.Host.Seconds(1.1);
        switch (how)
        {
            case "btnQuit":
                // No Enter follows, so the menu button has to end the game without asking.
                g.Host.Click("btnQuit");
                break;
            case "btnQuitNo":
                g.Host.Key(KeyCode.Escape);
                g.Host.Click("btnQuitNo");
                Assert.False(Shown("panelQuit"));
                break;
            case "ctrl+q":
                g.Host.Click("btnStart");
                Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.LevelMenu, 120));
                g.Host.Key(GameKeys.QuitKey, GameKeys.QuitModifiers);
                break;
            default:
                // A text field holds the keyboard, and still the quit key is heard.
                g.Host.Click("btnEditor");
                Assert.True(g.Host.Until(() => GameObject.Find("btnEdClear") is not null && g.World.Scenes.ActiveName == GameScenes.Editor, 120));
                g.Host.Seconds(1.1);
                var board = g.Host.ScreenOf("editorBoard");
                // Points are in board units with the centre at (225, 225): (75, 75) becomes an
                // offset of (-150, -150), times the view scale. The fourth tap repeats the first
                // and so closes the outline of three corners.
                foreach (var (x, y) in new[] { (75, 75), (400, 75), (225, 400), (75, 75) })
                    g.Host.Tap(board + new Vector2(x - 225, y - 225) * g.World.View.Scale);
                g.Host.Click("btnEdSave");
                // Makes sure that a text field really holds the keyboard; otherwise this case
                // would only repeat the plain ctrl+q one.
                Assert.NotNull(g.World.Input.TextCapture);
                g.Host.Key(GameKeys.QuitKey, GameKeys.QuitModifiers);
                break;
        }
        Assert.Equal(how != "btnQuitNo", g.World.QuitRequested);
    }
}
