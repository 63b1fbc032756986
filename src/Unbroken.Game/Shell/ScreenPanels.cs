using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>A panel of a screen (the hint question, the shop, the privacy page): the back key closes it, Enter presses its default button.</summary>
public interface IScreenPanel
{
    /// <summary>Closes the panel as its own close button would.</summary>
    void CloseByBack();

    /// <summary>Presses the panel's default button (Continue, Yes, Close).</summary>
    void PressDefault();
}

/// <summary>
/// The panels open on the running screen, in the order they opened. The back key closes the last one before it
/// changes screens; a panel that has been destroyed with its scene no longer counts.
/// </summary>
public static class ScreenPanels
{
    public static void Opened(IScreenPanel panel)
    {
        var open = PlaySession.Current.OpenPanels;
        open.Remove(panel);
        open.Add(panel);
    }

    public static void Closed(IScreenPanel panel)
    {
        if (World.Current is { } w) PlaySession.Of(w).OpenPanels.Remove(panel);
    }

    /// <summary>The panel opened last that is still alive in the running world, if any.</summary>
    public static IScreenPanel? Topmost
    {
        get
        {
            var w = World.Current;
            if (w is null) return null;
            var open = PlaySession.Of(w).OpenPanels;
            for (int i = open.Count - 1; i >= 0; i--)
            {
                var p = open[i];
                if (p is Component c && (!c.IsLive() || !ReferenceEquals(c.world, w)))
                {
                    if (!c.IsLive()) open.RemoveAt(i);
                    continue;
                }
                return p;
            }
            return null;
        }
    }
}
