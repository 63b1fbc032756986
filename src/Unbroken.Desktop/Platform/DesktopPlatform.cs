using Unbroken.Engine;

namespace Unbroken.Desktop.Platform;

/// <summary>The desktop's services for the game: the system language, the browser and the local clock.</summary>
public sealed class DesktopPlatform(UrlOpener opener) : IPlatform
{
    private string? language;

    public DesktopPlatform() : this(new UrlOpener()) { }

    public string SystemLanguage => language ??= SystemLanguages.Current();

    public bool OpenURL(string address) => opener.Open(address);

    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
    private string sessionClipboard = "";

    /// <summary>The window's clipboard while a window is open; without one (headless) a clipboard of the session.</summary>
    public string ClipboardText
    {
        get => Raylib_cs.Raylib.IsWindowReady() ? Raylib_cs.Raylib.GetClipboardText_() ?? "" : sessionClipboard;
        set
        {
            if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetClipboardText(value);
            else sessionClipboard = value;
        }
    }
}
