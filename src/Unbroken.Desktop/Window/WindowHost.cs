using System.Numerics;
using Raylib_cs;
using Unbroken.Desktop.Automation;
using Unbroken.Desktop.Hosting;
using Unbroken.Desktop.Rendering;
using Unbroken.Engine;

namespace Unbroken.Desktop.Window;

/// <summary>
/// The game's native window: portrait, resizable down to half the reference size, high-DPI aware, 4x anti-aliased,
/// vertically synced; F11 switches to full screen and back. Escape is the back key (Raylib's exit key is off: only
/// closing the window ends the game). A frame that would paint exactly what is on the screen is not painted again;
/// the picture is still renewed twice a second.
/// </summary>
public sealed class WindowHost : IFrameHost
{
    public const string Title = "Unbroken";
    /// <summary>Longest a static picture goes without being painted anew (it heals a window the system drew over).</summary>
    private const double RepaintSeconds = 0.5;

    private readonly string contentRoot;
    private readonly SceneCollector collector = new();
    private DrawList current = new();
    private DrawList shown = new();
    private readonly TextureCache textures = new();
    private FontAtlas? font;
    private Painter? painter;
    private readonly FramePacer pacer;
    private readonly string fontPath;
    private IEnumerable<int>? codepoints;
    private bool focused = true;
    private bool wasHeld;
    private bool forceRepaint = true;
    private long lastPaint;

    private WindowHost(string contentRoot, Rgba backdrop)
    {
        this.contentRoot = contentRoot;
        fontPath = Path.Combine(contentRoot, "fonts", "Quicksand-Bold.ttf");
        collector.Backdrop = backdrop;
        pacer = new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
    }

    /// <summary>Opens the window; null when there is no display to open it on.</summary>
    public static WindowHost? Open(int width, int height, string contentRoot, Rgba backdrop)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) return null;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        var host = new WindowHost(contentRoot, backdrop);
        host.SetIcon();
        return host;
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

    /// <summary>The texts whose characters the font must hold; read when the font is first needed.</summary>
    public void UseCodepointsOf(IEnumerable<int> set) => codepoints = set;

    public FrameInput ReadInput()
    {
        // Keys come from Raylib's queue of presses, which keeps a press even when its release came in the same frame.
        bool back = Raylib.IsMouseButtonPressed(MouseButton.Back);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.Escape) back = true;
            else if (key == (int)KeyboardKey.F11)
            {
                Raylib.ToggleBorderlessWindowed();
                forceRepaint = true;
            }
        }
        var p = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);

        // A press that loses the window (another window took the focus) is cancelled, not released over a button.
        bool nowFocused = Raylib.IsWindowFocused();
        bool cancel = focused && !nowFocused && wasHeld;
        if (nowFocused != focused) forceRepaint = true;
        focused = nowFocused;
        if (cancel) held = false;
        wasHeld = held;
        return new FrameInput(new Vector2(p.X, p.Y), held, back, cancel);
    }

    private void EnsureFont(World world)
    {
        if (font is not null)
        {
            if (font.Refresh(world.View.Scale)) forceRepaint = true;
            return;
        }
        font = FontAtlas.Load(fontPath, codepoints ?? FontAtlas.CodepointsFor([]), FontAtlas.BaseSizeFor(world.View.Scale));
        painter = new Painter(textures, font);
    }

    public void Present(World world)
    {
        EnsureFont(world);
        collector.Collect(world, current);
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        bool stale = (now - lastPaint) / (double)System.Diagnostics.Stopwatch.Frequency > RepaintSeconds;
        if (!forceRepaint && !stale && current.SameAs(shown))
        {
            Raylib.PollInputEvents();
            pacer.EndFrame(swapped: false);
            return;
        }
        Raylib.BeginDrawing();
        painter!.Paint(current);
        Raylib.EndDrawing();
        Finish(now);
    }

    private void Finish(long paintedAt)
    {
        (current, shown) = (shown, current);
        forceRepaint = false;
        lastPaint = paintedAt;
        PaintedFrames++;
        pacer.EndFrame(swapped: true);
    }

    public bool Capture(World world, string path)
    {
        EnsureFont(world);
        collector.Collect(world, current);
        Raylib.BeginDrawing();
        painter!.Paint(current);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.IsImageValid(image) && Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Finish(System.Diagnostics.Stopwatch.GetTimestamp());
        if (!ok) Debug.LogError("screenshot: cannot write " + path);
        return ok;
    }

    public void Dispose()
    {
        textures.Dispose();
        font?.Dispose();
        font = null;
        Raylib.CloseWindow();
    }
}
