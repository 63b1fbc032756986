/*
 * Drives the main menu through a headless host and checks that what a player clicks, drags or
 * types agrees in four places: the stored preferences, the live GameOptions, the panel's controls
 * and the audio. Each test opens the menu through one helper, which puts settings and stored
 * options in place before the scene loads, and then acts by object name. The later tests cover the
 * second rows of buttons, whose make-up depends on the page addresses in the settings, and the
 * fallback for damaged stored options. GameOptions and Settings.Current are static, so a test
 * reads them directly beside its own host.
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
        // The order matters: settings and stored options go in before the start scene opens, so
        // the menu is built from them. The callback given to Parse throws, so a line it reports
        // about the settings text fails the test at once.
        var g = new GameTestHost();
        if (settings is not null) Settings.Current = Settings.Parse(settings, line => throw new InvalidOperationException(line));
        stored?.Invoke(g.Store);
        g.Open(GameScenes.Start);
        // The start scene moves on to the main menu by itself; waiting for the button as well as
        // the scene name makes sure the menu is there to click. The further 1.1 seconds let the
        // opening fade pass.
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu && GameObject.Find("btnSettings") is not null, 10));
        g.Host.Seconds(1.1);
        return g;
    }

    private static bool Shown(string name) => GameObject.Find(name) is not null;

    /// <summary>
    /// The looping source under "music" that holds the bgmusic clip. Assert.Single fails the test
    /// if none or more than one matches, so callers may use the result unchecked.
    /// </summary>
    private static AudioSource Music()
    {
        var players = new List<AudioSource>();
        GameObject.Find("music")!.GetComponentsInChildren(players);
        return Assert.Single(players, p => p.loop && p.clip?.name == "bgmusic");
    }

    /// <summary>
    /// Control to click, the key it writes, and the value expected after one click from the
    /// defaults. A volume starts at 100, so one step down stores 90; a switch or choice goes from 0
    /// to 1.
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
        // Counted after the panel is open, so the click of btnSettings itself is left out and the
        // control must add exactly one.
        int clicks = g.Audio.Plays("click");

        g.Host.Click(control);
        // The fallback of -1 is no valid option value, so a key that was never written cannot pass
        // for a stored one.
        Assert.Equal(stored, g.Store.GetInt(key, -1));
        Assert.Equal(clicks + 1, g.Audio.Plays("click"));
        // Nothing else was written.
        foreach (var (_, other, _) in Rows.Select(r => ((string)r[0], (string)r[1], (int)r[2])))
            if (other != key) Assert.False(g.Store.HasKey(other), other);

        // The whole panel is compared with GameOptions in each case, not just the clicked row, so
        // a click that also lit up another control would fail here.
        var panel = g.Host.Find("panelSettings").GetComponent<SettingsPanel>()!;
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
        g.Host.Click("btnSettings");
        Assert.Equal(Theme.Accent, g.Host.Find("btnPaletteSafe").GetComponent<Image>()!.color);
        Assert.Equal(Theme.Button, g.Host.Find("btnPaletteStandard").GetComponent<Image>()!.color);
        Assert.Equal("40%", g.Host.Find("lb_valueSfx").GetComponent<Text>()!.text);
        Assert.True(g.Host.Find("ToggleLargeText").GetComponent<Toggle>()!.isOn);
        // At 100 the step up cannot be pressed; at 0 the step down.
        Assert.False(g.Host.Find("btnMusicUp").GetComponent<Button>()!.interactable);

        // F11 in the window sets the option: the switch follows without a sound of its own.
        int clicks = g.Audio.Plays("click");
        // Set through GameOptions rather than the switch, so the panel can only learn of it by
        // following the option.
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
        // Turns a percentage into a screen point: the slider's centre is 50, and its span covers 0
        // to 100. At(20) lies 0.3 of the span left of the centre; At(-40) lies 0.9 left, well past
        // the end at 0.5.
        Vector2 At(int percent) => centre + new Vector2(slider.span * (percent - 50) / 100f, 0);
        Assert.Equal(1f, g.Audio.VolumeOf("bgmusic"));

        // The press alone already moves the volume to 50, before any movement.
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
        // Read with -1 as the fallback, so the 0 seen here was really written on release.
        Assert.Equal(0, g.Store.GetInt(GameOptions.MusicVolumeKey, -1));
        Assert.Equal(0f, g.Audio.VolumeOf("bgmusic"));

        // A tap on the track sets it there; a step goes to the next multiple of ten.
        g.Host.Tap(At(73));
        Assert.Equal(73, GameOptions.MusicVolume);
        // From 73 the step up lands on 80, not 83; the two steps down then give 70 and 60.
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
        // Stored before the menu opens, so the 0.3 checked next comes from loading the option, not
        // from a change in the panel.
        using var g = Menu(stored: s => s.SetInt(GameOptions.SfxVolumeKey, 30));
        // The effects played since the start sound at the stored volume.
        Assert.Equal(0.3f, g.Audio.VolumeOf("click")!.Value, 3);
        g.Host.Click("btnSettings");
        g.Host.Click("btnSfxUp");
        Assert.Equal(40, g.Store.GetInt(GameOptions.SfxVolumeKey, -1));
        Assert.Equal(0.4f, g.Audio.VolumeOf("click")!.Value, 3);
        var effects = new List<AudioSource>();
        GameObject.Find("music")!.GetComponentsInChildren(effects);
        // The sources under "music" that do not loop are the effects; they must all follow the
        // step from 30 to 40.
        Assert.All(effects.Where(p => !p.loop), p => Assert.Equal(0.4f, p.volume, 3));
        g.Host.Key(KeyCode.Escape);
        Assert.False(Shown("panelSettings"));

        // Muted, nothing sounds at any volume; unmuted, the music comes back at its volume.
        GameOptions.SetMusicVolume(25);
        // These switches mute when they are on. The click count is taken after both are set, so
        // the two clicks that follow must add nothing to it.
        g.Host.Find("ToggleMusic").GetComponent<Toggle>()!.isOn = true;
        g.Host.Find("ToggleSfx").GetComponent<Toggle>()!.isOn = true;
        int clicks = g.Audio.Plays("click");
        g.Host.Click("btnSettings");
        g.Host.Click("btnSfxDown");
        Assert.Equal(clicks, g.Audio.Plays("click"));
        Assert.False(Music().isPlaying);
        g.Host.Key(KeyCode.Return);
        g.Host.Find("ToggleMusic").GetComponent<Toggle>()!.isOn = false;
        Assert.True(Music().isPlaying);
        // The 25 was set before muting, so the music must return at 0.25 rather than at full
        // volume.
        Assert.Equal(0.25f, g.Audio.VolumeOf("bgmusic")!.Value, 3);
    }

    private const string NoPages = "{}";
    private const string BothPages = """{ "moreGamesUrl": "https://example.org/games", "reviewUrl": "https://example.org/review" }""";

    private const string GamesPage = """{ "moreGamesUrl": "https://example.org/games" }""";

    /// <summary>The second buttons as the menu shows them, row by row from the top, each row from the left.</summary>
    private static List<List<string>> SecondRows(GameTestHost g)
    {
        // The order of this list does not affect the result: hidden buttons are dropped, the rest
        // grouped by their screen height, highest first, and sorted by X. Buttons must report
        // exactly the same Y to count as one row.
        string[] second = ["btnMore", "btnReview", "btnSettings", "btnShop", "btnGC", "btnPolicy"];
        return second.Where(Shown).GroupBy(n => g.Host.ScreenOf(n).Y).OrderByDescending(r => r.Key)
            .Select(r => r.OrderBy(n => g.Host.ScreenOf(n).X).ToList()).ToList();
    }

    /// <summary>
    /// Settings text and the rows expected from it. Three buttons fit in one row, four split into
    /// two and two, five into three and two.
    /// </summary>
    public static TheoryData<string, string[][]> Pages => new()
    {
        // The shipped settings: nothing to sell, no pages; the three that lead somewhere share one row.
        { NoPages, [["btnSettings", "btnGC", "btnPolicy"]] },
        { GamesPage, [["btnMore", "btnSettings"], ["btnGC", "btnPolicy"]] },
        { BothPages, [["btnMore", "btnReview", "btnSettings"], ["btnGC", "btnPolicy"]] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_menu_shows_only_the_buttons_that_lead_somewhere_in_rows_without_gaps_in_reading_order(string settings, string[][] rows)
    {
        using var g = Menu(settings);
        Assert.False(Shown("btnShop"));
        Assert.False(Shown("panelShop"));
        var shown = SecondRows(g);
        Assert.Equal(rows.Select(r => r.ToList()), shown);
        foreach (var row in shown)
        {
            // Each row is centred on the menu, its buttons alike in width, and clear of one another.
            float width = g.Host.Find(row[0]).GetComponent<RectTransform>()!.width;
            Assert.All(row, n => Assert.Equal(width, g.Host.Find(n).GetComponent<RectTransform>()!.width));
            // 270 is the middle of the menu on screen; the midpoint between the first and last
            // button must fall there. Centres further apart than one width mean that neighbours do
            // not overlap.
            Assert.Equal(270f, (g.Host.ScreenOf(row[0]).X + g.Host.ScreenOf(row[^1]).X) / 2, 1);
            for (int i = 1; i < row.Count; i++) Assert.True(g.Host.ScreenOf(row[i]).X - g.Host.ScreenOf(row[i - 1]).X > width);
        }

        // Tab walks the rows as they are read, after Play and the ways to play, and on to the switches.
        var walked = new List<string>();
        // Five stops besides the second rows: the four play buttons before them and ToggleMusic
        // after. With no pages that makes 5 + 3 = 8 presses. A press that leaves nothing focused
        // is recorded as an empty name and fails the comparison.
        for (int i = 0; i < 5 + rows.Sum(r => r.Length); i++)
        {
            g.Host.Key(KeyCode.Tab);
            walked.Add(g.World.Focus.Current?.name ?? "");
        }
        Assert.Equal(["btnStart", "btnDaily", "btnEndless", "btnEditor", .. rows.SelectMany(r => r), "ToggleMusic"], walked);
    }

    [Fact]
    public void Named_store_pages_are_opened_and_rate_us_takes_its_place_in_the_row()
    {
        using var g = Menu(BothPages);
        g.Host.Click("btnMore");
        g.Host.Click("btnReview");
        Assert.Equal(["https://example.org/games", "https://example.org/review"], g.Platform.Opened);
        // The link panel is only for a page that could not be opened, so it stays away here.
        Assert.False(Shown("panelLink"));
        Assert.Equal("Rate us", g.Host.Find("btnReview").GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_page_no_browser_takes_is_shown_as_its_address_which_copy_puts_on_the_clipboard()
    {
        using var g = Menu(BothPages);
        // From here on the platform opens no page, which sends the click to the link panel
        // instead.
        g.Platform.Browser = false;
        g.Host.Click("btnReview");
        Assert.True(Shown("panelLink"));
        Assert.Equal("https://example.org/review", g.Host.Find("lb_linkAddress").GetComponent<Text>()!.text);
        g.Host.Click("btnLinkCopy");
        Assert.Equal("https://example.org/review", g.Platform.ClipboardText);
        Assert.Equal("The address is on the clipboard", g.Host.Find("lb_linkNote").GetComponent<Text>()!.text);
        // The back key closes it as the other panels close; the next page is shown afresh.
        g.Host.Key(KeyCode.Escape);
        Assert.False(Shown("panelLink"));
        g.Host.Click("btnMore");
        Assert.Equal("https://example.org/games", g.Host.Find("lb_linkAddress").GetComponent<Text>()!.text);
        // The note about the clipboard from the previous page must not carry over to this one.
        Assert.Equal("", g.Host.Find("lb_linkNote").GetComponent<Text>()!.text);
        g.Host.Key(KeyCode.Return);
        Assert.False(Shown("panelLink"));
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
    }

    /// <summary>
    /// Key, damaged value and the value it must read as. The value is an object because a number
    /// out of range and text in place of a number are both tried.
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
        // The effects volume of 35 is a sound neighbour: it must survive, and since exactly one
        // options line is allowed in the log, it must not be reported either.
        using var g = Menu(stored: s =>
        {
            if (value is int i) s.SetInt(key, i);
            else s.SetString(key, (string)value);
            s.SetInt(GameOptions.SfxVolumeKey, 35);
        });
        var line = Assert.Single(g.Log, l => l.Contains("options: ", StringComparison.Ordinal));
        Assert.Contains(key, line);
        Assert.EndsWith("read as " + read, line);
        // Picks the live option that belongs to the damaged key, with the palette's flag turned
        // into 1 or 0 to compare with the expected number. The last arm serves the language key,
        // so a new key in the data needs its own arm here.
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
