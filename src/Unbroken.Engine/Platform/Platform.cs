namespace Unbroken.Engine;

/// <summary>What the operating system offers the game: language, identity, opening addresses, the local clock.</summary>
public interface IPlatform
{
    /// <summary>The system language's name, such as "English".</summary>
    string SystemLanguage { get; }
    /// <summary>Opens an external address in the user's browser; false when it could not be handed to one.</summary>
    bool OpenURL(string address);
    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }
    /// <summary>The same instant in universal time, which time zones and daylight saving do not move.</summary>
    DateTime UtcNow => LocalNow.ToUniversalTime();

    /// <summary>The system clipboard's text (empty when it holds none); a platform without one keeps it for the session.</summary>
    string ClipboardText { get; set; }
}

/// <summary>
/// The platform of a world given none (a benchmark, a tool): English, the system clock, and no browser to open
/// addresses in, so they are only logged.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    public string SystemLanguage => "English";
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public bool OpenURL(string address)
    {
        Debug.Log("no browser to open " + address);
        return false;
    }
    private string clipboard = "";
    public string ClipboardText { get => clipboard; set => clipboard = value ?? ""; }
}

/// <summary>The running world's platform, by the names the game code uses.</summary>
public static class Application
{
    public static IPlatform platform => World.Current!.Platform;
    public static bool OpenURL(string address) => World.Current!.Platform.OpenURL(address);
}
