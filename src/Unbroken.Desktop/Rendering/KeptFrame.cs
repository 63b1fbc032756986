using Raylib_cs;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// The picture on the screen, kept in a texture of the window's size, so that a frame which changes only a part of
/// it (a clock's seconds, a focus ring moving on) paints just that part, clipped to it, and copies the whole picture
/// to the screen. On a software renderer a whole picture costs tens of milliseconds of CPU and the copy a few.
/// </summary>
public sealed class KeptFrame : IDisposable
{
    private RenderTexture2D target;
    private bool made;

    /// <summary>The texture holds the picture the screen shows (it was painted there last).</summary>
    public bool Holds { get; private set; }

    /// <summary>The screen was painted without the texture: what it holds is out of date.</summary>
    public void Forget() => Holds = false;

    /// <summary>
    /// Paints the list into the texture: only <paramref name="parts"/> of it when the texture holds the picture the
    /// list changes (the rest stays as it was; no part: nothing changed), else the whole. False when the texture
    /// cannot be made (the caller paints the screen directly). <paramref name="submitted"/> is when the painting was
    /// handed to the renderer, before it drew.
    /// </summary>
    public bool Paint(Painter painter, DrawList list, ReadOnlySpan<PixelRect> parts, out long submitted)
    {
        submitted = 0;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || list.ScreenWidth <= 0 || list.ScreenHeight <= 0) return false;
        if (!made || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (!Remake(w, h)) return false;
        }
        bool inParts = Holds;
        float sx = w / (float)list.ScreenWidth, sy = h / (float)list.ScreenHeight;
        Raylib.BeginTextureMode(target);
        // The list is in window units; the texture, like the screen, in device pixels.
        if (sx != 1f || sy != 1f) Rlgl.Scalef(sx, sy, 1f);
        if (inParts)
            for (int k = 0; k < parts.Length; k++)
            {
                // The part in whole pixels of the texture, in the list's units.
                var r = parts[k];
                float x0 = MathF.Floor(r.X * sx), y0 = MathF.Floor(r.Y * sy);
                float x1 = MathF.Ceiling((r.X + r.Width) * sx), y1 = MathF.Ceiling((r.Y + r.Height) * sy);
                painter.PaintPart(list, new PixelBox(x0 / sx, y0 / sy, x1 / sx, y1 / sy));
            }
        else painter.Paint(list, cleared: false);
        submitted = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndTextureMode();
        Holds = true;
        return true;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColourBuffer = 0x4000;

    /// <summary>
    /// Copies the kept picture over the whole screen (inside the frame's drawing), pixel for pixel: a copy of memory
    /// on a software renderer, where drawing it as a texture would shade every pixel.
    /// </summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        CopyUnder();
    }

    /// <summary>
    /// Copies the kept picture over the whole screen as <see cref="Show"/> does, but leaves the batch as it is: what
    /// waits in it is drawn over the copy when the batch is (see <see cref="Painter.PaintFrom"/>).
    /// </summary>
    public void CopyUnder()
    {
        var tex = target.Texture;
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        RlglCalls.BlitFramebuffer(0, 0, tex.Width, tex.Height, 0, 0, tex.Width, tex.Height, ColourBuffer);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>The kept picture as an image the right way up; null when there is none.</summary>
    public Image? Read()
    {
        if (!made || !Holds) return null;
        var image = Raylib.LoadImageFromTexture(target.Texture);
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageFlipVertical(ref image);
        // Opaque, as the screen shows it: where translucent paint fell, the texture's own alpha is less than whole.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private bool Remake(int w, int h)
    {
        if (made) Raylib.UnloadRenderTexture(target);
        Holds = false;
        target = Raylib.LoadRenderTexture(w, h);
        made = Raylib.IsRenderTextureValid(target);
        return made;
    }

    public void Dispose()
    {
        if (made) Raylib.UnloadRenderTexture(target);
        made = false;
        Holds = false;
    }
}
