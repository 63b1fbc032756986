using System.Numerics;
using Raylib_cs;
using Unbroken.Desktop.Automation;
using Unbroken.Desktop.Hosting;
using Unbroken.Desktop.Rendering;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop.Window;

/// <summary>
/// The game's native window: portrait, resizable down to half the reference size, high-DPI aware, not multisampled
/// (the painter smooths every edge itself), vertically synced; full screen (borderless, over the whole display)
/// follows the player's option, which F11 turns on and off as the settings panel does. Escape is the back key
/// (Raylib's exit key is off: only closing the window ends the game); U, Ctrl+Z and Backspace undo, R retries, H asks
/// for a hint; Tab, Shift+Tab, the arrows, Enter (either) and Space move and press the keyboard focus (Enter is the
/// panel's default button when nothing has it), Page Up/Down turn pages. The characters typed go to the game as
/// typed text, and Backspace also as the key that deletes one: a focused text field takes them and the keys. A frame
/// that would paint exactly what is on the screen is not painted again; the picture is still renewed twice a second
/// while frames run, and every <see cref="QuietRepaintSeconds"/> while the game waits for input (<see cref="WaitForInput"/>).
/// A frame that changes less than half the picture paints only the part it changes, into the picture kept from the
/// frame before (<see cref="KeptFrame"/>).
/// <para>
/// The input is read about once a millisecond while a frame waits (see <see cref="FramePacer"/>), and every change
/// of the pointer goes to the game as a sample of its own, so a click shorter than a frame is a press and a release.
/// A press and its release that fall between the same two reads, or inside the swap, are still one unseen click:
/// Raylib keeps only the button's state at each read. While the game waits for input (nothing moves), it sleeps in
/// the system's wait for events instead, which reads each event as it comes (<see cref="X11Waker"/> ends the wait
/// when the next frame is due).
/// </para>
/// </summary>
public sealed partial class WindowHost : IFrameHost
{
    public const string Title = "Unbroken";
    /// <summary>Longest a static picture goes without being painted anew (it heals a window the system drew over).</summary>
    private const double RepaintSeconds = 0.5;
    /// <summary>Longest a static picture goes without being painted anew while the game waits for input.</summary>
    public const double QuietRepaintSeconds = 2;

    private readonly string contentRoot;
    private readonly SceneCollector collector = new();
    private DrawList current = new();
    private DrawList shown = new();
    private readonly TextureCache textures = new();
    private readonly KeptFrame kept = new();
    /// <summary>
    /// The largest share of the window a frame may change and still be painted in part: past it (a panel sliding over
    /// the board), finding the items that reach the parts and clipping to each costs more than painting everything.
    /// </summary>
    private const double MaxPartShare = 0.3;
    /// <summary>The parts of the window the frame changes, when it changes few enough.</summary>
    private readonly PixelRect[] changedParts = new PixelRect[Painter.MostParts];
    /// <summary>The last frame painted was painted in parts.</summary>
    private bool lastInParts;
    private FontAtlas? font;
    private Painter? painter;
    private readonly FramePacer pacer;
    private bool focused = true;
    /// <summary>The pointer and button as last read, the samples and keys read since the last frame.</summary>
    private Vector2 pointer;
    private bool held;
    private readonly PointerSamples samples = new();
    private FrameKeys keys;
    private readonly TypedCharacters typed = new();
    private bool cancel;
    /// <summary>The samples were handed to the last frame: the next read starts the list again.</summary>
    private bool refill;
    private bool forceRepaint = true;
    /// <summary>The last read found something of the player's: a sample, a key, a cancelled press or the focus changed.</summary>
    private bool news;
    /// <summary>The game waited for input since the last frame (it renews a static picture less often then).</summary>
    private bool waited;
    /// <summary>Ends a blocking wait for events; null where there is none (the wait polls).</summary>
    private volatile X11Waker? waker;
    private bool wakerTried;
    /// <summary>The colour and size the coming frame was cleared to right after the last swap, if it was.</summary>
    private (Rgba colour, int width, int height)? clearedAhead;
    private long lastPaint;
    /// <summary>The window is borderless over the whole display.</summary>
    private bool fullScreen;

    private WindowHost(string contentRoot, Rgba backdrop)
    {
        this.contentRoot = contentRoot;
        collector.Backdrop = backdrop;
        pacer = new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), Poll);
    }

    /// <summary>
    /// Opens the window; null when there is no display to open it on. With a <paramref name="size"/> (the command
    /// line's) the window has that size where the system puts it; without, it is placed as <see cref="WindowPlacement"/>
    /// says, from the place <paramref name="kept"/> gives (the last run's, if any: asked for once the window is made,
    /// so it may still be on its way meanwhile), and its place is worth keeping at the end (<see cref="PlaceToKeep"/>).
    /// </summary>
    public static WindowHost? Open((int width, int height)? size, Func<WindowPlace?> kept, string contentRoot, Rgba backdrop,
        IEnumerable<string> fontTexts)
    {
        using var display = X11Waker.HoldDisplay();
        if (display is null) return null;
        var (width, height) = size ?? (Options.DefaultWidth, Options.DefaultHeight);
        // The font is read and rasterised on a worker while the window is made (the renderer's set-up keeps this
        // thread a good tenth of a second), at the size a portrait view of the window wants; the first frame takes
        // it over, or makes it again at another size.
        var font = PrepareFont(FontPathIn(contentRoot), fontTexts, FontAtlas.BaseSizeFor(MathF.Min(width / 540f, height / 960f)));
        // No multisampling: every shape brings its own smooth edge (the shapes texture's, or a soft fringe on what is
        // tessellated), and on a software renderer a multisampled frame costs twice the CPU of the whole picture.
        // A window placed here opens hidden, so it is first seen where it belongs.
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (size is null) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            font.Result.prepared?.Dispose();
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        var host = new WindowHost(contentRoot, backdrop) { fontPreparing = font };
        if (size is null) host.Place(kept());
        host.SetIcon();
        return host;
    }

    /// <summary>The window's last place in a window (not full screen, not maximised); null when its size is the command line's.</summary>
    private ScreenRect? normalPlace;

    /// <summary>Sizes and places the hidden window on the monitor of its kept place (else the current one), then shows it.</summary>
    private void Place(WindowPlace? kept)
    {
        int monitor = Raylib.GetCurrentMonitor();
        if (kept is { } k)
            for (int m = 0; m < Raylib.GetMonitorCount(); m++)
                if (MonitorRect(m).Contains(k.Rect.X + k.Rect.Width / 2, k.Rect.Y + k.Rect.Height / 2)) monitor = m;
        var screen = MonitorRect(monitor);
        var work = X11Waker.WorkArea();
        var rect = WindowPlacement.Fit(kept?.Rect, screen, work);
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (kept is { Maximised: true }) Raylib.MaximizeWindow();
        normalPlace = rect;
        Debug.Log($"window: {rect.Width}x{rect.Height} at {rect.X},{rect.Y} on a monitor of {screen.Width}x{screen.Height}"
            + (work is null ? " (no work area known: the monitor less a margin)" : $" (work area {work.Value.Width}x{work.Value.Height})"));
    }

    private static ScreenRect MonitorRect(int monitor)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>Where the window stands now, to be kept for the next run; null when its size was the command line's.</summary>
    public WindowPlace? PlaceToKeep()
    {
        if (normalPlace is null) return null;
        bool maximised = Raylib.IsWindowMaximized();
        if (!fullScreen && !maximised) normalPlace = NowPlaced();
        return new WindowPlace(normalPlace.Value, maximised);
    }

    private static ScreenRect NowPlaced()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void SetIcon()
    {
        var icon = Path.Combine(contentRoot, "graphic", "icon.png");
        if (!File.Exists(icon)) return;
        var image = Raylib.LoadImage(icon);
        if (!Raylib.IsImageValid(image)) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public bool HasWindow => true;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public long PaintedFrames { get; private set; }
    public long PartlyPaintedFrames { get; private set; }
    public long OverShadeFrames { get; private set; }
    public bool PictureChanged { get; private set; }
    public long LastBuildTicks { get; private set; }

    /// <summary>The path of the game's font in a content folder.</summary>
    public static string FontPathIn(string contentRoot) => Path.Combine(contentRoot, "fonts", "Quicksand-Bold.ttf");

    /// <summary>The font file, the characters of the texts it holds from the first frame on, and its glyphs at one size, made while the window opened; null once taken.</summary>
    private Task<(FontSource source, SortedSet<int> codepoints, PreparedFont? prepared)>? fontPreparing;

    private static Task<(FontSource source, SortedSet<int> codepoints, PreparedFont? prepared)> PrepareFont(string path, IEnumerable<string> texts, int baseSize) =>
        Task.Run(() =>
        {
            var source = FontSource.Read(path);
            var codepoints = FontAtlas.CodepointsFor(texts);
            PreparedFont? prepared = null;
            if (source.Data is { } data)
            {
                var cps = new int[codepoints.Count];
                codepoints.CopyTo(cps);
                prepared = PreparedFont.Make(data, cps, baseSize);
            }
            return (source, codepoints, prepared);
        });

    /// <summary>The view's scale in device pixels: the canvas scale times the display's scale (2 on a high-density display).</summary>
    private static float DeviceScale(World world) => world.View.Scale * MathF.Max(1f, Raylib.GetWindowScaleDPI().X);

    public void Interrupt() => waker?.Wake();

    /// <summary>Opens the connection that wakes the wait and counts the button's presses, once the window is there.</summary>
    private void EnsureWaker()
    {
        if (wakerTried) return;
        wakerTried = true;
        waker = X11Waker.TryOpen(Title);
        Debug.Log(waker is null ? "window: waits for input by polling" : "window: waits for input events");
    }

    /// <summary>
    /// Something read for the coming frame is still to be handed to it: samples, typed characters, keys or a cancel
    /// (read, say, in the poll inside the last swap). A wait for input returns at once for it.
    /// </summary>
    private bool HasPending => (!refill && (samples.Count > 0 || typed.Count > 0)) || keys != FrameKeys.None || cancel;

    public bool WaitForInput(double seconds, double meanwhileEvery, Func<bool> meanwhile)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        double freq = System.Diagnostics.Stopwatch.Frequency;
        EnsureWaker();
        // Without word of the window being uncovered, the picture is renewed now and then (a window drawn over heals).
        double heal = waker is null ? QuietRepaintSeconds - (start - lastPaint) / freq : double.PositiveInfinity;
        long end = start + (long)(Math.Clamp(Math.Min(seconds, heal), 0, 3600) * freq);
        int width = Width, height = Height;
        waited = true;
        // What the poll inside the last frame's swap read (a key pressed while the frame was drawn) is for the next
        // frame now: the blocking read below would hold it until some other event came.
        if (HasPending) return true;
        while (true)
        {
            news = false;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (waker is not null && now < end)
            {
                // Asleep until an event comes or the waker ends the wait: at the end, or in time for what has to go
                // on meanwhile. A press and its release that come together are read together; the waker's count of
                // the button's presses tells of them (see QuickClicks).
                waker.WakeIn(Math.Min((end - now) / freq, meanwhileEvery));
                Raylib.EnableEventWaiting();
                Raylib.PollInputEvents();
                Raylib.DisableEventWaiting();
                waker.Cancel();
                ReadPolled();
                if (waker.TakeExposed()) forceRepaint = true;
            }
            else Poll();
            if (news || HasPending || forceRepaint || Raylib.WindowShouldClose() || Width != width || Height != height
                || GameOptions.FullScreen != fullScreen || Raylib.GetMouseWheelMove() != 0) return true;
            if (!meanwhile() || System.Diagnostics.Stopwatch.GetTimestamp() >= end) return false;
            // Polling, as often as between frames: only a press and its release within the same millisecond go unseen.
            if (waker is null) Thread.Sleep(1);
        }
    }

    private void EnsureFont(World world)
    {
        if (font is not null)
        {
            if (font.Refresh(DeviceScale(world))) forceRepaint = true;
            return;
        }
        var (source, codepoints, prepared) = fontPreparing!.Result;
        fontPreparing = null;
        font = FontAtlas.Create(source, codepoints, FontAtlas.BaseSizeFor(DeviceScale(world)), prepared);
        painter = new Painter(textures, font);
    }

    /// <summary>Makes the window full screen or not, as the option says (read at start, changed by F11 or the settings panel).</summary>
    private void FollowFullScreen()
    {
        if (GameOptions.FullScreen == fullScreen) return;
        // The place in a window is the one to keep while full screen.
        if (!fullScreen && normalPlace is not null && !Raylib.IsWindowMaximized()) normalPlace = NowPlaced();
        Raylib.ToggleBorderlessWindowed();
        fullScreen = !fullScreen;
        forceRepaint = true;
        Debug.Log(fullScreen ? "window: full screen" : "window: in a window");
    }

    /// <summary>The window's size in device pixels when last seen by <see cref="FollowSize"/>.</summary>
    private (int width, int height) size;
    /// <summary>Frames still to be painted whole after the window's size changed.</summary>
    private int wholeAfterResize;
    /// <summary>How many frames after a change of size are painted whole.</summary>
    private const int WholeFramesAfterResize = 2;

    /// <summary>
    /// After a change of the window's size the whole picture is painted anew, and the kept picture, of the old size,
    /// is dropped. So is the frame after: on some systems (Mesa's software renderer among them) the first frame drawn
    /// after a resize still goes to a back buffer of the old size, and shows only that much of the window, the rest
    /// black, until something else is painted.
    /// </summary>
    private void FollowSize()
    {
        var now = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (now != size)
        {
            if (size != default) Debug.Log($"window: resized to {Width}x{Height}");
            size = now;
            kept.Forget();
            wholeAfterResize = WholeFramesAfterResize;
        }
        if (wholeAfterResize > 0)
        {
            wholeAfterResize--;
            forceRepaint = true;
        }
    }

    public void Prefetch() => collector.Prefetch.Fetch();

    public void Present(World world)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        FollowFullScreen();
        FollowSize();
        EnsureFont(world);
        collector.Collect(world, current);
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        bool stale = (now - lastPaint) / (double)System.Diagnostics.Stopwatch.Frequency > (!waited ? RepaintSeconds : waker is null ? QuietRepaintSeconds : double.PositiveInfinity);
        if (waker?.TakeExposed() == true) forceRepaint = true;
        waited = false;
        // Nothing to paint when nobody can see it (and all of it once it is back), or when it would show exactly what is shown.
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized) forceRepaint = true;
        PictureChanged = !minimized && (forceRepaint || !current.SameAs(shown));
        if (minimized || (!PictureChanged && !stale))
        {
            LastBuildTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            // Minimised, nothing can be pressed: the frame's own read of the input is enough.
            pacer.EndFrame(swapped: false, pollOften: !minimized);
            return;
        }
        if (PaintedKept(start, now)) return;
        kept.Forget();
        Raylib.BeginDrawing();
        painter!.Paint(current, IsClearedAhead(current));
        // The picture's building ends here: the swap (and the wait for the display) is not the frame's work.
        LastBuildTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        Raylib.EndDrawing();
        ReadPolled();
        ClearAhead(current.ClearColor);
        Finish(now);
    }

    /// <summary>
    /// Paints a frame that changes a small part of the picture (or only renews it) into the kept picture, and shows
    /// that: false when the frame is to be painted whole on the screen instead.
    /// </summary>
    private bool PaintedKept(long start, long now)
    {
        long submitted = System.Diagnostics.Stopwatch.GetTimestamp();
        if (PictureChanged)
        {
            if (forceRepaint) return false;
            // A panel's shade that changes the whole picture, or one over a picture not kept, is painted over the
            // picture under it, kept (see WindowHost.Shade.cs).
            int shade = Painter.ShadeStart(current);
            if (shade > 0 && !kept.Holds && PaintedOverShade(start, now, shade)) return true;
            int n = painter!.ChangedParts(current, shown, changedParts, MaxPartShare * current.ScreenWidth * current.ScreenHeight);
            if (n < 0 && shade > 0 && PaintedOverShade(start, now, shade)) return true;
            bool afterParts = lastInParts;
            lastInParts = false;
            if (n < 0)
            {
                // Too much changed to paint in parts. Right after frames that were (a stroke drawn over a board whose
                // dots drift a step now and then), the whole picture is painted into the kept one, so the next frame
                // can be painted in parts again; in a run of such frames (a page sliding) it goes to the screen.
                if (!kept.Holds || !afterParts) return false;
                kept.Forget();
                n = 0;
            }
            bool inPart = kept.Holds;
            if (!kept.Paint(painter, current, changedParts.AsSpan(0, n), out submitted)) return false;
            if (inPart) PartlyPaintedFrames++;
            lastInParts = inPart;
        }
        else if (!kept.Holds) return false;
        // As for a frame painted on the screen, the renderer's own drawing is not the frame's building.
        LastBuildTicks = submitted - start;
        Raylib.BeginDrawing();
        // The copy covers the frame (a frame cleared ahead is no longer so).
        clearedAhead = null;
        kept.Show();
        Raylib.EndDrawing();
        ReadPolled();
        Finish(now);
        return true;
    }

    /// <summary>
    /// Clears the next frame as soon as this one is on its way to the display. The first drawing after a swap waits
    /// for the display to take the old picture (a fifth of a millisecond on a software display); done here, that wait
    /// falls in the idle time before the next frame instead of in its work.
    /// </summary>
    private void ClearAhead(Rgba colour)
    {
        Painter.ClearAhead(colour);
        clearedAhead = (colour, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Whether the frame is already cleared to the list's colour, at the window's present size; used up once asked.</summary>
    private bool IsClearedAhead(DrawList list)
    {
        bool yes = clearedAhead is { } c && c.colour == list.ClearColor
            && c.width == Raylib.GetRenderWidth() && c.height == Raylib.GetRenderHeight();
        clearedAhead = null;
        return yes;
    }

    private void Finish(long paintedAt)
    {
        shadeStart = -1;
        (current, shown) = (shown, current);
        forceRepaint = false;
        lastPaint = paintedAt;
        PaintedFrames++;
        pacer.EndFrame(swapped: true);
    }

    public bool CaptureShown(World world, string path)
    {
        if (shadeStart >= 0) return CaptureOverShade(path);
        if (kept.Read() is not { } image) return Capture(world, path);
        bool ok = Platform.SafeOutput.MayWrite("screenshot", path) && Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        if (!ok) Debug.LogError("screenshot: cannot write " + path);
        return ok;
    }

    public bool Capture(World world, string path)
    {
        kept.Forget();
        EnsureFont(world);
        collector.Collect(world, current);
        Raylib.BeginDrawing();
        painter!.Paint(current, IsClearedAhead(current));
        bool ok = SaveScreen(path, current.ClearColor);
        Finish(System.Diagnostics.Stopwatch.GetTimestamp());
        return ok;
    }

    /// <summary>
    /// Inside a frame's drawing, once all of it is in the batch: draws it, saves the screen as a PNG (false, with a
    /// log line, when it cannot) and ends the frame.
    /// </summary>
    private bool SaveScreen(string path, Rgba clearColour)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.IsImageValid(image) && Platform.SafeOutput.MayWrite("screenshot", path) && Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        ReadPolled();
        ClearAhead(clearColour);
        if (!ok) Debug.LogError("screenshot: cannot write " + path);
        return ok;
    }

    public void Dispose()
    {
        fontPreparing?.Result.prepared?.Dispose();
        fontPreparing = null;
        waker?.Dispose();
        kept.Dispose();
        under.Dispose();
        textures.Dispose();
        font?.Dispose();
        font = null;
        Raylib.CloseWindow();
    }
}
