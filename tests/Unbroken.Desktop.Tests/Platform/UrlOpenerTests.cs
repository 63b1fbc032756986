using System.Diagnostics;
using Unbroken.Desktop.Platform;
using Debug = Unbroken.Engine.Debug;

namespace Unbroken.Desktop.Tests.Platform;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://unbroken.example/games", true)]
    [InlineData("https://example.org/a?b=1&c=2#top", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https://example.org/ ; rm -rf ~", false)]
    [InlineData("https://example.org/\nsecond", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_https_addresses_are_opened(string? address, bool opened)
    {
        Assert.Equal(opened, UrlOpener.IsOpenable(address));
    }

    [Fact]
    public void The_address_goes_to_the_opener_as_one_argument_and_nothing_else()
    {
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(info => { started.Add(info); return true; });
        const string address = "https://example.org/a?b=1&c=$(reboot)";
        Assert.True(opener.Open(address));

        var info = Assert.Single(started);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(info.UseShellExecute);
            Assert.Empty(info.ArgumentList);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal("", info.Arguments);
            var arg = Assert.Single(info.ArgumentList);
            Assert.Equal(new Uri(address).AbsoluteUri, arg);
        }
    }

    [Theory]
    [InlineData("false", new string[0], false)]
    [InlineData("true", new string[0], true)]
    [InlineData("sleep", new[] { "3" }, true)]
    public void An_opener_that_fails_at_once_is_a_page_not_opened_and_one_still_running_is_one_handed_on(string program, string[] args, bool opened)
    {
        if (OperatingSystem.IsWindows()) return;
        var info = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Assert.Equal(opened, UrlOpener.StartProcess(info));
    }

    [Fact]
    public void A_refused_or_failing_address_is_logged_and_never_throws()
    {
        var lines = new List<string>();
        using var sink = Debug.Capture(lines.Add);
        var opener = new UrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "no such program"));
        Assert.False(opener.Open("ftp://example.org/"));
        Assert.False(opener.Open("https://example.org/"));
        Assert.Collection(lines,
            l => Assert.Contains("only absolute https addresses are opened", l),
            l => Assert.Contains("no such program", l));
    }

    [Theory]
    [InlineData("https://unbroken.example/games", true)]
    [InlineData("https://unbroken.example/a%20b?q=1#top", true)]
    [InlineData("https://unbroken.example/a b", false)]
    [InlineData("https://ada:secret@unbroken.example/", false)]
    [InlineData("https://ada@unbroken.example/", false)]
    [InlineData("https://unbroken.example/\u00a0", false)]
    [InlineData("http://unbroken.example/", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("LONG", false)]
    public void The_settings_accept_exactly_the_addresses_the_opener_opens(string address, bool openable)
    {
        if (address == "LONG") address = "https://unbroken.example/" + new string('a', UrlOpener.MaxLength);
        var warnings = new List<string>();
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["moreGamesUrl"] = address });
        var settings = Unbroken.Game.Settings.Parse(json, warnings.Add);
        Assert.Equal(openable, UrlOpener.IsOpenable(address));
        Assert.Equal(openable, settings.MoreGamesUrl == address);
        Assert.Equal(openable ? 0 : 1, warnings.Count);
    }
}
