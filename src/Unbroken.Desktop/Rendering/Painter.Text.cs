using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

// Textures and labels: textured quads, the labels' glyphs from the font atlas.
public sealed partial class Painter
{
    private void TextureQuad(in DrawItem item)
    {
        if (item.Source is not Sprite sprite || !textures.TryGet(sprite, out var tex)) return;
        var m = item.Transform;
        var min = item.Min;
        var max = item.Min + item.Size;
        var c = item.Color;
        Use(tex.Id);
        Room(4);
        Colour(c.R, c.G, c.B, c.A);
        TexVertex(new Vector2(min.X, max.Y), m, 0, 0);
        TexVertex(min, m, 0, 1);
        TexVertex(new Vector2(max.X, min.Y), m, 1, 1);
        TexVertex(max, m, 1, 0);
    }

    private void TexVertex(Vector2 local, Matrix3x2 m, float u, float v) => UvVertex(Vector2.Transform(local, m), u, v);

    private void Label(in DrawItem item)
    {
        if (font is null || item.Source is not Text label) return;
        var layout = layouts.For(label, font, item.Size);
        var glyphs = layout.GlyphsNow;
        if (glyphs.Length == 0) return;
        var tex = font.Texture;
        float tw = tex.Width, th = tex.Height;
        var m = item.Transform;
        var c = item.Color;
        Use(tex.Id);
        Room(glyphs.Length * 4);
        Colour(c.R, c.G, c.B, c.A);
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            var tl = item.Min + g.TopLeft;
            float u0 = g.AtlasX / tw, v0 = g.AtlasY / th, u1 = (g.AtlasX + g.AtlasWidth) / tw, v1 = (g.AtlasY + g.AtlasHeight) / th;
            TexVertex(tl, m, u0, v0);
            TexVertex(new Vector2(tl.X, tl.Y - g.Size.Y), m, u0, v1);
            TexVertex(new Vector2(tl.X + g.Size.X, tl.Y - g.Size.Y), m, u1, v1);
            TexVertex(new Vector2(tl.X + g.Size.X, tl.Y), m, u1, v0);
        }
    }

    // ---- labels drawn together ----
    //
    // A label draws from the font's texture, everything else mostly from the shapes texture: drawn in the list's
    // order, each label between shapes would switch the batch's texture twice. So a label waits, and is drawn with
    // the labels after it, until something comes that may paint where it does (or that it may paint over): that is
    // drawn after the waiting labels, as in the list. Whatever paints elsewhere leaves the same pixels in either
    // order, so the picture is the list's, with a switch of texture for each run of labels instead of each label.

    /// <summary>The labels waiting, as indices into the list painted, with the pixels each may paint.</summary>
    private int[] waiting = new int[32];
    private PixelBox[] waitingBoxes = new PixelBox[32];
    private int waitingCount;
    /// <summary>The list being painted.</summary>
    private DrawList? painting;

    /// <summary>Puts the label at <paramref name="index"/> with those waiting.</summary>
    private void Defer(int index)
    {
        if (waitingCount == waiting.Length)
        {
            Array.Resize(ref waiting, waiting.Length * 2);
            Array.Resize(ref waitingBoxes, waiting.Length);
        }
        waiting[waitingCount] = index;
        waitingBoxes[waitingCount] = BoxOf(index);
        waitingCount++;
    }

    /// <summary>Draws the waiting labels first when any of them may paint where <paramref name="box"/> does.</summary>
    private void LabelsUnder(PixelBox box)
    {
        for (int k = 0; k < waitingCount; k++)
            if (waitingBoxes[k].Intersects(box))
            {
                LabelsDue();
                return;
            }
    }

    /// <summary>Draws the labels waiting, in the list's order.</summary>
    private void LabelsDue()
    {
        if (waitingCount == 0 || painting is null) return;
        var items = painting.Items;
        for (int k = 0; k < waitingCount; k++)
        {
            CutFor(waitingBoxes[k]);
            Label(items[waiting[k]]);
        }
        waitingCount = 0;
    }
}
