using System.Runtime.InteropServices;
using Unbroken.Engine;

namespace Unbroken.Desktop.Window;

/// <summary>
/// Ends the window's blocking wait for events at a given time: an empty client message sent to the game's X window
/// through a connection of its own (an event sent to a window with no mask goes to the client that made it, here
/// the window's own loop). The window is the top-level one of this process (its _NET_WM_PID) with the game's title.
/// A second connection, read by the game's thread alone, is told when part of the window was uncovered and has to
/// be painted again (<see cref="TakeExposed"/>) and counts the button's presses. The two never share a lock: a wait
/// for one held by the timer's wake made the game's thread set up a wait of its own, allocating in a frame.
/// <see cref="TryOpen"/> gives null where that cannot be done (no X display, no libX11, no such window): the window
/// then polls instead.
/// </summary>
internal sealed partial class X11Waker : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int MappingNotify = 34;
    private const nint ExposureMask = 1 << 15;
    private const nint VisibilityChangeMask = 1 << 16;

    /// <summary>The connection the game's thread reads (and only it).</summary>
    private readonly nint display;
    /// <summary>The connection the wakes are sent on, from any thread, under <see cref="gate"/>.</summary>
    private readonly nint sender;
    private readonly nuint window;
    private readonly Lock gate = new();
    private readonly Timer timer;
    private bool disposed;

    private X11Waker(nint display, nint sender, nuint window)
    {
        this.display = display;
        this.sender = sender;
        this.window = window;
        timer = new Timer(_ => Wake());
    }

    public static X11Waker? TryOpen(string title)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            var w = Find(d, XDefaultRootWindow(d), title, XInternAtom(d, "_NET_WM_PID", 1), 0);
            if (w == 0)
            {
                XCloseDisplay(d);
                return null;
            }
            nint sender = XOpenDisplay(0);
            if (sender == 0)
            {
                XCloseDisplay(d);
                return null;
            }
            XSelectInput(d, w, ExposureMask | VisibilityChangeMask);
            var waker = new X11Waker(d, sender, w);
            waker.ListenToButtons();
            XFlush(d);
            return waker;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.Log("window: no X library to wake the wait for events; the window polls");
            return null;
        }
    }

    /// <summary>
    /// A connection to the X server of DISPLAY, held while the window is set up; null when none can be made, so no
    /// window can be opened (Raylib's window set-up goes on after failing to reach a server and crashes). Elsewhere
    /// than on Linux, a hold of nothing. Held rather than closed at once: a virtual display whose last client leaves
    /// resets itself, and a window opened during the reset would find no server.
    /// </summary>
    public static IDisposable? HoldDisplay()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayHold(0);
        try
        {
            nint d = XOpenDisplay(0);
            return d == 0 ? null : new DisplayHold(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The desktop's work area (the screen less the panels a window manager keeps free: _NET_WORKAREA of the current
    /// desktop); null where there is none (no X display, no window manager that tells it, as on a bare virtual display).
    /// </summary>
    public static ScreenRect? WorkArea()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            try
            {
                var root = XDefaultRootWindow(d);
                nuint areaAtom = XInternAtom(d, "_NET_WORKAREA", 1), deskAtom = XInternAtom(d, "_NET_CURRENT_DESKTOP", 1);
                if (areaAtom == 0) return null;
                long desk = 0;
                var one = ReadCardinals(d, root, deskAtom, 1);
                if (one is [var current]) desk = current;
                var all = ReadCardinals(d, root, areaAtom, 4 * 64);
                if (all is null || all.Length < 4) return null;
                if ((desk + 1) * 4 > all.Length) desk = 0;
                int i = (int)desk * 4;
                var area = new ScreenRect((int)all[i], (int)all[i + 1], (int)all[i + 2], (int)all[i + 3]);
                return area.IsEmpty ? null : area;
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A property of 32-bit numbers (which Xlib hands over as longs); null when the window has none.</summary>
    private static long[]? ReadCardinals(nint d, nuint w, nuint atom, int most)
    {
        const nuint Cardinal = 6;
        if (atom == 0 || XGetWindowProperty(d, w, atom, 0, most, 0, Cardinal, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
            return null;
        try
        {
            if (format != 32) return null;
            var values = new long[(int)items];
            for (int i = 0; i < values.Length; i++) values[i] = Marshal.ReadInt64(data, i * 8);
            return values;
        }
        finally
        {
            XFree(data);
        }
    }

    private sealed class DisplayHold(nint display) : IDisposable
    {
        private nint display = display;

        public void Dispose()
        {
            if (display != 0) XCloseDisplay(display);
            display = 0;
        }
    }

    /// <summary>The window below <paramref name="parent"/> with this process's id and the title, or 0.</summary>
    private static nuint Find(nint d, nuint parent, string title, nuint pidAtom, int depth)
    {
        if (depth > 3 || XQueryTree(d, parent, out _, out _, out nint children, out uint n) == 0) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (IsOurs(d, w, title, pidAtom)) return w;
                var below = Find(d, w, title, pidAtom, depth + 1);
                if (below != 0) return below;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    private static bool IsOurs(nint d, nuint w, string title, nuint pidAtom)
    {
        if (pidAtom == 0) return false;
        const nuint Cardinal = 6;
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, Cardinal, out _, out _, out nuint items, out _, out nint data) != 0 || data == 0)
            return false;
        long pid = items > 0 ? Marshal.ReadInt64(data) : -1;
        XFree(data);
        if (pid != Environment.ProcessId) return false;
        if (XFetchName(d, w, out nint name) == 0 || name == 0) return false;
        string? text = Marshal.PtrToStringUTF8(name);
        XFree(name);
        return text == title;
    }

    /// <summary>Ends the coming (or running) wait for events after that many seconds; replaces an earlier time.</summary>
    public void WakeIn(double seconds) => timer.Change(TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 3600)), Timeout.InfiniteTimeSpan);

    /// <summary>Whether part of the window was uncovered (or shown again) since the last call: its picture is to be painted anew.</summary>
    public bool TakeExposed()
    {
        Drain();
        bool was = exposed;
        exposed = false;
        return was;
    }

    private bool exposed;

    /// <summary>Reads the events that came on the game thread's connection.</summary>
    private void Drain()
    {
        if (disposed) return;
        var e = new XClientMessageEvent();
        while (XPending(display) > 0)
        {
            XNextEvent(display, ref e);
            if (e.type is Expose or VisibilityNotify) exposed = true;
            else if (e.type == GenericEvent && e.extension == inputOpcode) CountButton(ref e);
            // Sent to every client when a mapping changes (the keyboard's or the pointer's buttons').
            else if (e.type == MappingNotify) mappedButtons = -1;
        }
    }

    /// <summary>No wake is wanted any more.</summary>
    public void Cancel() => timer.Change(Timeout.Infinite, Timeout.Infinite);

    /// <summary>Ends the wait for events now (from any thread).</summary>
    public void Wake()
    {
        lock (gate)
        {
            if (disposed) return;
            var e = new XClientMessageEvent { type = ClientMessage, display = sender, window = window, format = 32 };
            XSendEvent(sender, window, 0, 0, ref e);
            XFlush(sender);
        }
    }

    /// <summary>Closes both connections (on the game's thread, the one that reads).</summary>
    public void Dispose()
    {
        timer.Dispose();
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            XCloseDisplay(sender);
        }
        XCloseDisplay(display);
    }

    /// <summary>An X event as a client message or a generic event's cookie (the union XEvent is 24 longs).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public nuint serial;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public nint display;
        [FieldOffset(32)] public nuint window;
        [FieldOffset(40)] public nuint messageType;
        [FieldOffset(48)] public int format;
        // As a generic event's cookie: the extension, its event type and, once read, the event's data.
        [FieldOffset(32)] public int extension;
        [FieldOffset(36)] public int evtype;
        [FieldOffset(48)] public nint data;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial int XFetchName(nint display, nuint w, out nint name);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(X11)] private static partial int XSendEvent(nint display, nuint w, int propagate, nint mask, ref XClientMessageEvent e);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, nuint w, nint mask);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, ref XClientMessageEvent e);
}
