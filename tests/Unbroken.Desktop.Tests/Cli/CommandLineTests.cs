/*
 * Pins down how command-line arguments become options: the values read, the defaults, the refusals
 * with their wording, and the help text. Each test hands an argument array to the parser and looks
 * at the options it returns or at the UsageException it throws. Paths are checked against the disk
 * during parsing, so tests that need a real file or folder make it in a temporary folder first.
 */
using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// Mixes "--name value" with "--name=value". The script file is written first because parsing
    /// refuses one that does not exist.
    /// </summary>
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        using var dir = new TempFolder();
        var script = dir.Write("s.txt", "quit\n");
        var o = CommandLine.Parse([
            "--data-dir", dir.Path, "--headless", "--fixed-step", "--frames=30", "--script", script,
            "--record", dir.File("r.txt"), "--screenshot=" + dir.File("s.png"), "--dump-scene", dir.File("d.json"),
            "--width", "720", "--height=1280", "--scores-url=https://scores.example/",
        ]);
        Assert.Equal(dir.Path, o.DataDir);
        Assert.True(o.Headless && o.FixedStep && o.UsesFixedStep);
        Assert.Equal(30, o.Frames);
        Assert.Equal(script, o.ScriptFile);
        Assert.Equal(dir.File("r.txt"), o.RecordFile);
        Assert.Equal(dir.File("s.png"), o.ScreenshotFile);
        Assert.Equal(dir.File("d.json"), o.DumpFile);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.SizeGiven);
        Assert.Equal(new Uri("https://scores.example/"), o.ScoresUrl);
    }

    [Fact]
    public void Nothing_given_is_a_window_that_fits_the_screen_on_the_real_clock_until_closed()
    {
        var o = CommandLine.Parse([]);
        // (The portrait reference size is what a run without a window lays out for.)
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.SizeGiven);
        // One dimension is enough to count as a given size.
        Assert.True(CommandLine.Parse(["--height", "700"]).SizeGiven);
        Assert.False(o.UsesFixedStep);
        Assert.Null(o.Frames);
        Assert.Null(o.ScoresUrl);
        // Running headless turns the fixed step on without its own option.
        Assert.True(CommandLine.Parse(["--headless"]).UsesFixedStep);
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--frames 0", "--frames wants a whole number of at least 1, not '0'")]
    [InlineData("--frames -5", "--frames wants a whole number of at least 1, not '-5'")]
    [InlineData("--frames 1e3", "not '1e3'")]
    [InlineData("--width 100", "--width wants a whole number from 270 to 16384, not '100'")]
    [InlineData("--height 99999", "--height wants a whole number from 480 to 16384")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--script /no/such/script.txt", "--script: no such file '/no/such/script.txt'")]
    [InlineData("--dump-scene /no/such/folder/d.json", "--dump-scene: no folder")]
    [InlineData("--scores-url http://scores.example/", "--scores-url wants an https address (or http on this machine)")]
    [InlineData("--scores-url file:///x", "--scores-url wants an https address")]
    public void A_command_line_it_cannot_run_is_refused_with_the_reason(string args, string message)
    {
        // The arguments are split at spaces, so "--frames=" stays one argument with an empty value
        // and is refused like a missing one. The expected text may be just a part of the message.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
        // The reason has to fit on one line.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void An_output_that_names_a_folder_is_refused()
    {
        using var dir = new TempFolder();
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(["--screenshot", dir.Path]));
        Assert.Contains("is a folder", e.Message);
    }

    [Fact]
    public void Help_and_version_win_over_everything_else()
    {
        // The missing script would be refused by itself, as the cases above show; with --help it
        // must not throw.
        Assert.True(CommandLine.Parse(["--script", "/no/such/file", "--help"]).Help);
        Assert.True(CommandLine.Parse(["--version"]).Version);
        Assert.Contains("--dump-scene JSON", CommandLine.Usage);
    }

    [Fact]
    public void The_help_names_every_key_a_script_can_press()
    {
        // Single throws unless exactly one line of the help has "key NAME", so the key names must
        // all stay on that line.
        var keyLine = CommandLine.Usage.Split('\n').Single(l => l.Contains("key NAME", StringComparison.Ordinal));
        // Walks the table of key names itself, so a key added there but left out of the help fails
        // here. Each name must also parse back to its own key.
        foreach (var (key, name, _) in Unbroken.Desktop.Automation.FrameKeyNames.All)
        {
            Assert.Contains(name, keyLine);
            Assert.Equal(new Unbroken.Desktop.Automation.KeyCommand(1, key), Unbroken.Desktop.Automation.ScriptReader.ParseLine("key " + name, 1));
        }
        Assert.Contains("focus off", CommandLine.Usage);
    }
}
