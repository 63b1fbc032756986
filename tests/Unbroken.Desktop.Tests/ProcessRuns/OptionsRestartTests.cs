/*
 * Checks that options survive between separate runs of the game that share one data folder. Each
 * test runs the executable headless with a small script, then reads the outcome from a JSON dump
 * of the screen, the error output or the preference store itself. The first test sets options in
 * one run and looks for them in the next; the second plants a bad value before its only run.
 */
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.ProcessRuns;

/// <summary>The player's options outlive the process: set in one run, found by the next on the same data folder.</summary>
public class OptionsRestartTests
{
    /// <summary>
    /// Ends in a newline so that each test can append its own commands, which then start with the
    /// settings panel open.
    /// </summary>
    private const string ToSettings = "wait 1.2\nclick btnSettings\nwait 0.2\n";

    [Fact]
    public void Options_set_in_the_panel_and_by_a_script_are_there_after_a_restart()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var first = Run(["--headless", "--data-dir", data, "--script", dir.Write("set.txt",
            ToSettings + "click ToggleMotion\nclick btnPaletteSafe\nclick btnSfxDown\nclick btnLangSpanish\noption music 30\nwait 0.2\n")], NoDisplay);
        Assert.True(first.ExitCode == 0, first.Errors);

        var dump = dir.File("again.json");
        var second = Run(["--headless", "--data-dir", data, "--script", dir.Write("look.txt", ToSettings + $"dump {dump}\n")], NoDisplay);
        Assert.True(second.ExitCode == 0, second.Errors);
        Assert.DoesNotContain("options: ", second.Errors);
        var d = ReadDump(dump);
        Assert.True((bool)Object(d, "ToggleMotion")["isOn"]!);
        // ToggleLargeText was not clicked, so it shows that only the chosen options changed.
        Assert.False((bool)Object(d, "ToggleLargeText")["isOn"]!);
        // The second run comes up in the Spanish chosen in the first, which writes a blank before the sign.
        Assert.Equal("30 %", (string?)Object(d, "lb_valueMusic")["text"]);
        Assert.Equal("90 %", (string?)Object(d, "lb_valueSfx")["text"]);

        using var store = PreferenceStore.Open(data);
        // The fallback of -1 makes an absent key fail here, where a fallback of 0 could pass for a
        // stored choice.
        Assert.Equal((1, 1, 1, 30, 90), (store.GetInt(GameOptions.PaletteKey, -1), store.GetInt(GameOptions.ReducedMotionKey, -1),
            store.GetInt(GameOptions.LanguageKey, -1), store.GetInt(GameOptions.MusicVolumeKey, -1), store.GetInt(GameOptions.SfxVolumeKey, -1)));
        Assert.False(store.HasKey(GameOptions.FullScreenKey));
    }

    [Fact]
    public void A_damaged_stored_option_is_read_as_its_default_with_one_line_and_the_game_plays_on()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        // The block disposes the store before the game opens the same folder.
        using (var store = PreferenceStore.Open(data))
        {
            store.SetString(GameOptions.PaletteKey, "seven");
            store.SetInt(GameOptions.SfxVolumeKey, 55);
        }
        var dump = dir.File("menu.json");
        var r = Run(["--headless", "--data-dir", data, "--script", dir.Write("look.txt", ToSettings + $"dump {dump}\n")], NoDisplay);
        Assert.True(r.ExitCode == 0, r.Errors);
        var line = Assert.Single(r.ErrorLines, l => l.Contains("options: ", StringComparison.Ordinal));
        Assert.EndsWith("options: optPalette holds a text, read as 0", line);
        // One unreadable option leaves its neighbour intact: 55 is still read, and shown without
        // the Spanish blank.
        Assert.Equal("55%", (string?)Object(ReadDump(dump), "lb_valueSfx")["text"]);
    }
}
