/*
 * Drives the main menu through its settings panel and its two store-page buttons, checking what is
 * stored, shown and heard. Each test starts from Menu, which prepares the settings text and the
 * preference store, opens the start scene and waits until the menu accepts presses. The tests then
 * press controls by name, or call GameOptions directly, and compare the store, the widgets and the
 * recorded audio. Settings.Current and GameOptions are reached statically, so the host of one test
 * has to be disposed before another one begins.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>The main menu's settings panel, its volumes, and the store-page buttons with and without their addresses.</summary>
public class SettingsPanelTests
{
    /// <summary>The main menu with sound on, past its opening fade; <paramref name="settings"/> is the text of settings.json (the shipped one by default).</summary>
    private static GameTestHost Menu(string? settings = null, Action<PreferenceStore>? stored = null)
    {
        // The settings text and the stored preferences are put in place before the start scene
        // opens, so that the menu is built from them. Writing them after Open would test a change
        // made while running instead.
        var g = new GameTestHost();
        // The callback throws on whatever line Parse reports, so a mistake in a test's settings
        // text fails that test at once.
        if (settings is not null) Settings.Current = Settings.Parse(settings, line => throw new InvalidOperationException(line));
        stored?.Invoke(g.Store);
        g.Open(GameScenes.Start);
        // Both conditions are needed: the scene has to be the active one and its button has to be
        // findable before a test can press it.
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu && GameObject.Find("btnSettings") is not null, 10));
        // Presses made during the opening fade would be lost, so the fade is waited out here once
        // for all the tests.
        g.Host.Seconds(1.1);
        return g;
    }

    private static bool Shown(string name) => GameObject.Find(name) is not null;

    /// <summary>
    /// Picks the looping source whose clip is bgmusic from those under the music object. Single
    /// also fails the test if a second such player exists, for instance one left over from a scene
    /// change.
    /// </summary>
    private static AudioSource Music()
    {
        var players = new List<AudioSource>();
        GameObject.Find("music")!.GetComponentsInChildren(players);
        return Assert.Single(players, p => p.loop && p.clip?.name == "bgmusic");
    }

    /// <summary>
    /// Each row holds a control, the preference key it writes and the value expected after one
    /// press from the defaults. A volume starts at 100 and steps by ten, hence 90; a switch goes
    /// from off to 1.
    /// </summary>
    public static TheoryData<string, string, int> Rows => new()
    {
        { "btnLangSpanish", GameOptions.LanguageKey, 1 },
        { "btnPaletteSafe", GameOptions.PaletteKey, 1 },
        { "btnMusicDown", GameOptions.MusicVolumeKey, 90 },
        { "btnSfxDown", GameOptions.SfxVolumeKey, 90 },
        { "ToggleMotion", GameOptions.ReducedMotionKey, 1 },
        { "ToggleLargeText", GameOptions.LargeTextKey, 1 },
        { "ToggleFullScreen", GameOptions.FullScreenKey, 1 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_row_sets_its_option_stores_it_at_once_and_shows_it(string control, string key, int stored)
    {
        using var g = Menu();
        g.Host.Click("btnSettings");
        Assert.True(Shown("panelSettings"));
        // Counted after the panel has opened, so that the click of btnSettings itself is not part
        // of the difference checked below.
        int clicks = g.Audio.Plays("click");

        g.Host.Click(control);
        // The fallback of -1 matches no row, so a key that was not written cannot pass for a
        // stored value.
        Assert.Equal(stored, g.Store.GetInt(key, -1));
        Assert.Equal(clicks + 1, g.Audio.Plays("click"));
        // Nothing else was written.
        foreach (var (_, other, _) in Rows.Select(r => ((string)r[0], (string)r[1], (int)r[2])))
            if (other != key) Assert.False(g.Store.HasKey(other), other);

        var panel = g.Host.Find("panelSettings").GetComponent<SettingsPanel>()!;
        // The expected colour comes from the live option, so this line holds for every row: accent
        // in the Spanish row, the plain button colour in the others.
        Assert.Equal(GameOptions.Language == 1 ? Theme.Accent : Theme.Button, g.Host.Find("btnLangSpanish").GetComponent<Image>()!.color);
        Assert.Equal(GameOptions.ColourSafe ? Theme.Accent : Theme.Button, g.Host.Find("btnPaletteSafe").GetComponent<Image>()!.color);
        Assert.Equal((GameOptions.ReducedMotion, GameOptions.LargeText, GameOptions.FullScreen),
            (panel.reducedMotion!.isOn, panel.largeText!.isOn, panel.fullScreen!.isOn));
        Assert.Equal(Localization.Fill("volumePercent", GameOptions.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture)), g.Host.Find("lb_valueMusic").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_panel_shows_the_stored_options_and_follows_a_change_made_elsewhere_while_open()
    {
        using var g = Menu(stored: s =>
        {
            s.SetInt(GameOptions.PaletteKey, 1);
            s.SetInt(GameOptions.SfxVolumeKey, 40);
            s.SetInt(GameOptions.LargeTextKey, 1);
        });
        // The options were stored before the menu existed, so what the panel shows here was read
        // from the store and not left by a press.
        g.Host.Click("btnSettings");
        Assert.Equal(Theme.Accent, g.Host.Find("btnPaletteSafe").GetComponent<Image>()!.color);
        Assert.Equal(Theme.Button, g.Host.Find("btnPaletteStandard").GetComponent<Image>()!.color);
        Assert.Equal("40%", g.Host.Find("lb_valueSfx").GetComponent<Text>()!.text);
        Assert.True(g.Host.Find("ToggleLargeText").GetComponent<Toggle>()!.isOn);
        // At 100 the step up cannot be pressed; at 0 the step down.
        Assert.False(g.Host.Find("btnMusicUp").GetComponent<Button>()!.interactable);

        // F11 in the window sets the option: the switch follows without a sound of its own.
        int clicks = g.Audio.Plays("click");
        // The option is set directly, not through the switch, so the switch can only turn by
        // following the option. The click count shows that following it is not treated as a press.
        GameOptions.SetFullScreen(true);
        Assert.True(g.Host.Find("ToggleFullScreen").GetComponent<Toggle>()!.isOn);
        Assert.Equal(clicks, g.Audio.Plays("click"));
    }

    [Fact]
    public void Dragging_a_volume_follows_the_pointer_at_once_and_stores_the_value_where_it_is_let_go()
    {
        using var g = Menu();
        g.Host.Click("btnSettings");
        var slider = g.Host.Find("sliderMusic").GetComponent<VolumeSlider>()!;
        var centre = g.Host.ScreenOf("sliderMusic");
        // The middle of the track is 50 percent and its whole length is slider.span. At(20)
        // therefore lies 0.3 of the span left of the centre, and At(-40) lies 0.9 left, well
        // outside the track, which ends at 0.5.
        Vector2 At(int percent) => centre + new Vector2(slider.span * (percent - 50) / 100f, 0);
        Assert.Equal(1f, g.Audio.VolumeOf("bgmusic"));

        // Pressing alone already sets the value: the centre is 50 percent, so the volume drops
        // from 1 to 0.5 without any movement.
        g.Host.Down(At(50));
        Assert.Equal(0.5f, Music().volume, 3);
        Assert.Equal(0.5f, g.Audio.VolumeOf("bgmusic")!.Value, 3);
        g.Host.Move(At(20));
        Assert.Equal(0.2f, g.Audio.VolumeOf("bgmusic")!.Value, 3);
        Assert.Equal("20%", g.Host.Find("lb_valueMusic").GetComponent<Text>()!.text);
        // Nothing is written while the pointer moves: one write when it is let go.
        Assert.False(g.Store.HasKey(GameOptions.MusicVolumeKey));
        // Beyond the end of the track, the end's value.
        g.Host.Move(At(-40));
        g.Host.Up(At(-40));
        // With -1 as the fallback, a stored 0 can be told from a value that was not written.
        Assert.Equal(0, g.Store.GetInt(GameOptions.MusicVolumeKey, -1));
        Assert.Equal(0f, g.Audio.VolumeOf("bgmusic"));

        // A tap on the track sets it there; a step goes to the next multiple of ten.
        g.Host.Tap(At(73));
        Assert.Equal(73, GameOptions.MusicVolume);
        // From 73 the step up gives 80 and not 83; the two steps down then give 70 and 60.
        g.Host.Click("btnMusicUp");
        Assert.Equal(80, g.Store.GetInt(GameOptions.MusicVolumeKey, -1));
        g.Host.Click("btnMusicDown");
        g.Host.Click("btnMusicDown");
        Assert.Equal(60, GameOptions.MusicVolume);
        Assert.Equal(0.6f, g.Audio.VolumeOf("bgmusic")!.Value, 3);
        // The effects kept theirs.
        Assert.Equal(1f, g.Audio.VolumeOf("click"));
    }

    [Fact]
    public void The_effects_volume_reaches_every_effect_and_the_mute_switches_still_mute()
    {
        using var g = Menu(stored: s => s.SetInt(GameOptions.SfxVolumeKey, 30));
        // The effects played since the start sound at the stored volume.
        Assert.Equal(0.3f, g.Audio.VolumeOf("click")!.Value, 3);
        g.Host.Click("btnSettings");
        // One step up from the stored 30 gives 40, which is 0.4 as a source volume.
        g.Host.Click("btnSfxUp");
        Assert.Equal(40, g.Store.GetInt(GameOptions.SfxVolumeKey, -1));
        Assert.Equal(0.4f, g.Audio.VolumeOf("click")!.Value, 3);
        var effects = new List<AudioSource>();
        GameObject.Find("music")!.GetComponentsInChildren(effects);
        // The sources that do not loop are the effects; the looping music player is left out
        // because it keeps its own volume.
        Assert.All(effects.Where(p => !p.loop), p => Assert.Equal(0.4f, p.volume, 3));
        g.Host.Key(KeyCode.Escape);
        Assert.False(Shown("panelSettings"));

        // Muted, nothing sounds at any volume; unmuted, the music comes back at its volume.
        GameOptions.SetMusicVolume(25);
        // For these two switches on means muted: the music stops when isOn becomes true and plays
        // again when it becomes false.
        g.Host.Find("ToggleMusic").GetComponent<Toggle>()!.isOn = true;
        g.Host.Find("ToggleSfx").GetComponent<Toggle>()!.isOn = true;
        // Taken after both switches are turned, so a sound made by turning them does not count.
        // The two presses that follow would each add a click if effects were not muted.
        int clicks = g.Audio.Plays("click");
        g.Host.Click("btnSettings");
        g.Host.Click("btnSfxDown");
        Assert.Equal(clicks, g.Audio.Plays("click"));
        Assert.False(Music().isPlaying);
        g.Host.Key(KeyCode.Return);
        g.Host.Find("ToggleMusic").GetComponent<Toggle>()!.isOn = false;
        Assert.True(Music().isPlaying);
        Assert.Equal(0.25f, g.Audio.VolumeOf("bgmusic")!.Value, 3);
    }

    private const string NoPages = "{}";
    private const string BothPages = """{ "moreGamesUrl": "https://example.org/games", "reviewUrl": "https://example.org/review" }""";

    [Fact]
    public void Without_store_pages_more_games_shows_the_other_ways_to_play_and_rate_us_is_gone_without_a_gap()
    {
        using var g = Menu(NoPages);
        Assert.False(Shown("btnReview"));
        // Two buttons sit evenly about x = 270, 112 to either side. With three buttons the middle
        // one stands on 270 itself, so a hidden btnReview leaving its place empty would show up in
        // these positions.
        Assert.Equal((158f, 382f), (g.Host.ScreenOf("btnMore").X, g.Host.ScreenOf("btnSettings").X));
        Assert.Equal(206f, g.Host.Find("btnMore").GetComponent<RectTransform>()!.width);

        g.Host.Click("btnMore");
        Assert.Empty(g.Platform.Opened);
        Assert.True(Shown("panelMoreWays"));
        var buttons = new List<Button>();
        g.Host.Find("panelMoreWays").GetComponentsInChildren(buttons);
        // Compares names in hierarchy order, so both a missing button and a changed order fail.
        Assert.Equal(["moreDaily", "moreEndless", "moreEditor", "btnMoreClose"], buttons.Select(b => b.gameObject.name));
        g.Host.Click("moreEndless");
        g.Host.Seconds(1.2);
        Assert.Equal(GameScenes.Game, g.World.Scenes.ActiveName);
        // The scene name alone does not tell an endless figure from a level, so the kind of the
        // figure is checked as well.
        Assert.Equal(FigureKind.Endless, GameData.getInstance().figure?.Kind);
    }

    [Theory]
    [InlineData("moreDaily", GameScenes.Daily)]
    [InlineData("moreEditor", GameScenes.Editor)]
    public void Each_other_way_to_play_goes_where_the_menu_button_goes(string button, string scene)
    {
        using var g = Menu(NoPages);
        g.Host.Click("btnMore");
        g.Host.Click(button);
        g.Host.Seconds(1.2);
        Assert.Equal(scene, g.World.Scenes.ActiveName);
    }

    [Fact]
    public void Named_store_pages_are_opened_and_rate_us_takes_its_place_in_the_row()
    {
        using var g = Menu(BothPages);
        // The three centres are 166 apart, with btnReview in the middle at 270.
        Assert.Equal((104f, 270f, 436f), (g.Host.ScreenOf("btnMore").X, g.Host.ScreenOf("btnReview").X, g.Host.ScreenOf("btnSettings").X));
        g.Host.Click("btnMore");
        g.Host.Click("btnReview");
        Assert.Equal(["https://example.org/games", "https://example.org/review"], g.Platform.Opened);
        Assert.False(Shown("panelMoreWays"));
        Assert.Equal("Rate us", g.Host.Find("btnReview").GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// Each row holds a key, a value it cannot accept (out of range or of the wrong type) and the
    /// default expected in its place.
    /// </summary>
    public static TheoryData<string, object, int> Damaged => new()
    {
        { GameOptions.PaletteKey, 7, 0 },
        { GameOptions.PaletteKey, "blue", 0 },
        { GameOptions.MusicVolumeKey, 150, 100 },
        { GameOptions.LanguageKey, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_option_reads_as_its_default_with_one_log_line_and_the_others_as_stored(string key, object value, int read)
    {
        using var g = Menu(stored: s =>
        {
            if (value is int i) s.SetInt(key, i);
            else s.SetString(key, (string)value);
            // A sound neighbour is stored beside the damaged value, to show that one bad option
            // does not reset the others.
            s.SetInt(GameOptions.SfxVolumeKey, 35);
        });
        // Single rejects a repeated report too, so reading the option several times must still log
        // it once.
        var line = Assert.Single(g.Log, l => l.Contains("options: ", StringComparison.Ordinal));
        Assert.Contains(key, line);
        Assert.EndsWith("read as " + read, line);
        // Brings each option to a number for comparison, the palette from its boolean. The last
        // arm answers for any other key with the language, so a row with a new key needs an arm of
        // its own.
        int now = key switch
        {
            GameOptions.PaletteKey => GameOptions.ColourSafe ? 1 : 0,
            GameOptions.MusicVolumeKey => GameOptions.MusicVolume,
            _ => GameOptions.Language,
        };
        Assert.Equal(read, now);
        Assert.Equal(35, GameOptions.SfxVolume);
    }
}
