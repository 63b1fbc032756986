/*
 * Draws a draw list's pictures and labels as textured quads in Raylib's batch. Item picks
 * TextureQuad or Label by the item's kind; both send corners through TexVertex, which applies the
 * item's transform before UvVertex emits them. Paint order is call order, so neither method may
 * defer its quads.
 */
using System.Numerics;
using Raylib_cs;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

// Textures and labels: textured quads, the labels' glyphs from the font atlas.
public sealed partial class Painter
{
    private void TextureQuad(in DrawItem item)
    {
        // A source that is no sprite, or has no texture in the cache, paints nothing.
        if (item.Source is not Sprite sprite || !textures.TryGet(sprite, out var tex)) return;
        var m = item.Transform;
        var min = item.Min;
        var max = item.Min + item.Size;
        var c = item.Color;
        Rlgl.CheckRenderBatchLimit(4);
        RlglCalls.SetTexture(tex.Id);
        RlglCalls.Begin(Quads);
        RlglCalls.Color4ub(c.R, c.G, c.B, c.A);
        // Local y runs against v: the max.Y corners take v 0, the min.Y corners v 1.
        TexVertex(new Vector2(min.X, max.Y), m, 0, 0);
        TexVertex(min, m, 0, 1);
        TexVertex(new Vector2(max.X, min.Y), m, 1, 1);
        TexVertex(max, m, 1, 0);
        RlglCalls.End();
        RlglCalls.SetTexture(0);
    }

    private static void TexVertex(Vector2 local, Matrix3x2 m, float u, float v) => UvVertex(Vector2.Transform(local, m), u, v);

    private void Label(in DrawItem item)
    {
        if (font is null || item.Source is not Text label) return;
        var layout = layouts.For(label, font, item.Size);
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return;
        var tex = font.Texture;
        float tw = tex.Width, th = tex.Height;
        var m = item.Transform;
        var c = item.Color;
        // Four vertices a glyph, asked for before Begin: 10 glyphs need room for 40.
        Rlgl.CheckRenderBatchLimit(glyphs.Count * 4);
        RlglCalls.SetTexture(tex.Id);
        RlglCalls.Begin(Quads);
        RlglCalls.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var tl = item.Min + g.TopLeft;
            // Atlas pixels become fractions: x 64 in a 256-wide atlas gives u0 0.25.
            float u0 = g.AtlasX / tw, v0 = g.AtlasY / th, u1 = (g.AtlasX + g.AtlasWidth) / tw, v1 = (g.AtlasY + g.AtlasHeight) / th;
            TexVertex(tl, m, u0, v0);
            // TopLeft has the larger y, so the glyph's height is subtracted to reach its bottom.
            TexVertex(new Vector2(tl.X, tl.Y - g.Size.Y), m, u0, v1);
            TexVertex(new Vector2(tl.X + g.Size.X, tl.Y - g.Size.Y), m, u1, v1);
            TexVertex(new Vector2(tl.X + g.Size.X, tl.Y), m, u1, v0);
        }
        RlglCalls.End();
        RlglCalls.SetTexture(0);
    }
}
