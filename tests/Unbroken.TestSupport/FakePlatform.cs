using Unbroken.Engine;

namespace Unbroken.Testing;

/// <summary>A platform for tests and their headless runs: a settable clock and a list of opened addresses.</summary>
public sealed class FakePlatform : IPlatform
{
    public string SystemLanguage { get; set; } = "English";
    public DateTime LocalNow { get; set; } = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
    /// <summary>How far the local clock is ahead of universal time (the time zone, with daylight saving).</summary>
    public TimeSpan UtcOffset { get; set; }
    public DateTime UtcNow => DateTime.SpecifyKind(LocalNow - UtcOffset, DateTimeKind.Utc);
    public List<string> Opened { get; } = new();
    public string ClipboardText { get; set; } = "";
    /// <summary>Whether a browser takes the addresses; false: every one is refused, as with no browser at all.</summary>
    public bool Browser { get; set; } = true;
    public bool OpenURL(string address)
    {
        Opened.Add(address);
        return Browser;
    }
}
