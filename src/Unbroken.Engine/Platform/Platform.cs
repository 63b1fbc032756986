namespace Unbroken.Engine;

/// <summary>What the operating system offers the game: language, identity, opening addresses, the local clock.</summary>
public interface IPlatform
{
    /// <summary>The system language's name, such as "English".</summary>
    string SystemLanguage { get; }
    /// <summary>A platform name such as "Linux", "Windows", "OSX".</summary>
    string PlatformName { get; }
    /// <summary>Opens an external address in the user's browser.</summary>
    void OpenURL(string address);
    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }
    /// <summary>The same instant in universal time, which time zones and daylight saving do not move.</summary>
    DateTime UtcNow => LocalNow.ToUniversalTime();

    /// <summary>The system clipboard's text (empty when it holds none); a platform without one keeps it for the session.</summary>
    string ClipboardText { get; set; }
}

/// <summary>A platform for tests and headless runs: a settable clock and a list of opened addresses.</summary>
public sealed class FakePlatform : IPlatform
{
    public string SystemLanguage { get; set; } = "English";
    public string PlatformName { get; set; } = "Linux";
    public DateTime LocalNow { get; set; } = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
    /// <summary>How far the local clock is ahead of universal time (the time zone, with daylight saving).</summary>
    public TimeSpan UtcOffset { get; set; }
    public DateTime UtcNow => DateTime.SpecifyKind(LocalNow - UtcOffset, DateTimeKind.Utc);
    public readonly List<string> Opened = new();
    public string ClipboardText { get; set; } = "";
    public void OpenURL(string address) => Opened.Add(address);
}

/// <summary>The running world's platform, by the names the game code uses.</summary>
public static class Application
{
    public static IPlatform platform => World.Current!.Platform;
    public static void OpenURL(string address) => World.Current!.Platform.OpenURL(address);
}
