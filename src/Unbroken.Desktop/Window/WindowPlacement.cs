using Unbroken.Engine;

namespace Unbroken.Desktop.Window;

/// <summary>A rectangle of the desktop, in screen pixels from its top left.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(ScreenRect o) => !o.IsEmpty && o.X >= X && o.Y >= Y && o.X + o.Width <= X + Width && o.Y + o.Height <= Y + Height;

    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;

    public ScreenRect Intersect(ScreenRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>Where the window stood at the end of the last run and whether it was maximised.</summary>
public readonly record struct WindowPlace(ScreenRect Rect, bool Maximised);

/// <summary>
/// The first window's size and place: the one kept from the last run when it still fits its monitor, else one sized
/// from the monitor's work area (the desktop less its panels), landscape on a landscape monitor, portrait on a
/// portrait one, and never more than <see cref="MaxShare"/> of the monitor either way. Where no work area is known
/// (no window manager tells it), it is the monitor less <see cref="Margin"/> of its size on every side. Full screen
/// is the player's option and is kept with the other options.
/// </summary>
public static class WindowPlacement
{
    public const string XKey = "winX";
    public const string YKey = "winY";
    public const string WidthKey = "winWidth";
    public const string HeightKey = "winHeight";
    public const string MaximisedKey = "winMaximised";

    /// <summary>The largest share of the monitor's width and height a window is given.</summary>
    public const double MaxShare = 0.9;
    /// <summary>The share of the monitor's size left free on each side when the work area is not known.</summary>
    public const double Margin = 0.05;

    /// <summary>The place kept in the store; null when there is none (or not a whole one).</summary>
    public static WindowPlace? Read(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        int w = store.GetInt(WidthKey), h = store.GetInt(HeightKey);
        if (w <= 0 || h <= 0) return null;
        // A size kept without its place (or a place out of reach) is centred again.
        bool placed = store.HasKey(XKey) && store.HasKey(YKey);
        return new WindowPlace(new ScreenRect(placed ? store.GetInt(XKey) : int.MinValue, placed ? store.GetInt(YKey) : int.MinValue, w, h),
            store.GetInt(MaximisedKey) != 0);
    }

    public static void Write(PreferenceStore store, WindowPlace place)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.Atomically(() =>
        {
            store.SetInt(XKey, place.Rect.X);
            store.SetInt(YKey, place.Rect.Y);
            store.SetInt(WidthKey, place.Rect.Width);
            store.SetInt(HeightKey, place.Rect.Height);
            store.SetInt(MaximisedKey, place.Maximised ? 1 : 0);
        });
    }

    /// <summary>The part of the monitor a window may take: its work area where one is known, else the monitor less the margin.</summary>
    public static ScreenRect Usable(ScreenRect monitor, ScreenRect? workArea)
    {
        if (workArea is { } work && work.Intersect(monitor) is { IsEmpty: false } inside) return inside;
        int mx = (int)Math.Round(monitor.Width * Margin), my = (int)Math.Round(monitor.Height * Margin);
        return new ScreenRect(monitor.X + mx, monitor.Y + my, monitor.Width - 2 * mx, monitor.Height - 2 * my);
    }

    /// <summary>
    /// The window's rectangle on that monitor. A kept window that still fits the monitor (its work area, where one is
    /// known) keeps its size, and its place when that is on the monitor too (else it is centred). A kept window too
    /// large for it is made smaller, in proportion, to the size a first window gets, and centred: the largest window
    /// the usable area and <see cref="MaxShare"/> of the monitor allow. Never smaller than the game's smallest window.
    /// </summary>
    public static ScreenRect Fit(ScreenRect? kept, ScreenRect monitor, ScreenRect? workArea)
    {
        var usable = Usable(monitor, workArea);
        int maxW = Math.Max(Options.MinWidth, Math.Min(usable.Width, (int)(monitor.Width * MaxShare)));
        int maxH = Math.Max(Options.MinHeight, Math.Min(usable.Height, (int)(monitor.Height * MaxShare)));
        int w = maxW, h = maxH;
        if (kept is { IsEmpty: false } k)
        {
            var room = workArea is { } work && work.Intersect(monitor) is { IsEmpty: false } inside ? inside : monitor;
            if (k.Width <= room.Width && k.Height <= room.Height)
            {
                w = Math.Max(Options.MinWidth, k.Width);
                h = Math.Max(Options.MinHeight, k.Height);
                var there = new ScreenRect(k.X, k.Y, w, h);
                if (room.Contains(there)) return there;
                if (w > usable.Width || h > usable.Height) usable = room;
            }
            else
            {
                double shrink = Math.Min(maxW / (double)k.Width, maxH / (double)k.Height);
                w = Math.Clamp((int)(k.Width * shrink), Options.MinWidth, maxW);
                h = Math.Clamp((int)(k.Height * shrink), Options.MinHeight, maxH);
            }
        }
        // (A window larger than the monitor keeps its title on it.)
        return new ScreenRect(Math.Max(monitor.X, usable.X + (usable.Width - w) / 2), Math.Max(monitor.Y, usable.Y + (usable.Height - h) / 2), w, h);
    }
}
