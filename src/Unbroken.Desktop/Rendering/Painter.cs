using System.Numerics;
using Raylib_cs;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// Paints a draw list through Raylib's batcher: vector shapes tessellated in window pixels (round parts keep their
/// roundness whatever the scale, with enough segments to stay smooth at any size), PNG textures and labels as
/// textured quads, and finally the letterbox bars.
/// </summary>
public sealed class Painter
{
    private const int Triangles = 4;
    private const int Quads = 7;

    private readonly TextureCache textures;
    private readonly FontAtlas? font;
    private readonly TextLayoutCache layouts = new();
    private Vector2[] points = new Vector2[512];

    public Painter(TextureCache textures, FontAtlas? font)
    {
        this.textures = textures;
        this.font = font;
    }

    public void Paint(DrawList list)
    {
        Raylib.ClearBackground(ToRaylib(list.ClearColor));
        Rlgl.DisableBackfaceCulling();
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            switch (item.Kind)
            {
                case DrawKind.Shape: Shape(item); break;
                case DrawKind.Texture: TextureQuad(item); break;
                case DrawKind.Text: Label(item); break;
            }
        }
        Letterbox(list);
    }

    private static Raylib_cs.Color ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);

    // ---- shapes ----

    private void Shape(in DrawItem item)
    {
        var m = item.Transform;
        var o = Vector2.Transform(item.Min, m);
        var ax = Vector2.TransformNormal(new Vector2(item.Size.X, 0), m);
        var ay = Vector2.TransformNormal(new Vector2(0, item.Size.Y), m);
        float lx = ax.Length(), ly = ay.Length();
        // Nothing to see on a shape squashed to a line (a scale of zero hides it).
        if (lx < 1e-3f || ly < 1e-3f) return;
        var c = o + (ax + ay) * 0.5f;
        var colour = item.Color;
        switch (item.Shape)
        {
            case ShapeKind.Circle: Ellipse(c, ax * 0.5f, ay * 0.5f, colour); break;
            case ShapeKind.Ring: Ring(c, ax * 0.5f, ay * 0.5f, item.Thickness, colour); break;
            case ShapeKind.RoundedBar: Capsule(o + ay * 0.5f, ax, ly, colour); break;
            case ShapeKind.Star: Star(c, ax * 0.5f, ay * 0.5f, colour); break;
            case ShapeKind.Padlock: Padlock(c, ax, ay, colour); break;
            case ShapeKind.RoundedPanel:
                float unit = MathF.Min(Vector2.TransformNormal(Vector2.UnitX, m).Length(), Vector2.TransformNormal(Vector2.UnitY, m).Length());
                RoundedRect(o, ax, ay, item.Corner * unit, colour);
                break;
            case ShapeKind.Glow: Glow(c, ax * 0.5f, ay * 0.5f, colour); break;
            default: Quad(o, ax, ay, colour); break;
        }
    }

    /// <summary>Segments for a full circle of this radius in pixels: the outline strays less than a sixth of a pixel.</summary>
    private static int Segments(float radius) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius, 0f)) * 6f), 12, 192);

    private static void Begin(int vertices, Rgba c)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    private static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    private static void Quad(Vector2 o, Vector2 ax, Vector2 ay, Rgba c)
    {
        Begin(6, c);
        V(o); V(o + ax); V(o + ax + ay);
        V(o); V(o + ax + ay); V(o + ay);
        Rlgl.End();
    }

    /// <summary>A convex outline, filled as a fan around <paramref name="centre"/>.</summary>
    private static void Fan(Vector2 centre, ReadOnlySpan<Vector2> outline, Rgba c)
    {
        int n = outline.Length;
        if (n < 3) return;
        Begin(n * 3, c);
        for (int i = 0; i < n; i++)
        {
            V(centre);
            V(outline[i]);
            V(outline[(i + 1) % n]);
        }
        Rlgl.End();
    }

    private Span<Vector2> Buffer(int n)
    {
        if (points.Length < n) points = new Vector2[Math.Max(n, points.Length * 2)];
        return points.AsSpan(0, n);
    }

    private void Ellipse(Vector2 c, Vector2 rx, Vector2 ry, Rgba colour)
    {
        int n = Segments(MathF.Max(rx.Length(), ry.Length()));
        var pts = Buffer(n);
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            pts[i] = c + rx * MathF.Cos(t) + ry * MathF.Sin(t);
        }
        Fan(c, pts, colour);
    }

    private static void Ring(Vector2 c, Vector2 rx, Vector2 ry, float thickness, Rgba colour)
    {
        float inner = 1f - Math.Clamp(thickness <= 0 ? 0.2f : thickness, 0.02f, 1f);
        int n = Segments(MathF.Max(rx.Length(), ry.Length()));
        Begin(n * 6, colour);
        var prevOuter = c + rx;
        var prevInner = c + rx * inner;
        for (int i = 1; i <= n; i++)
        {
            float t = i * MathF.Tau / n;
            var d = rx * MathF.Cos(t) + ry * MathF.Sin(t);
            var outer = c + d;
            var innerPoint = c + d * inner;
            V(prevOuter); V(outer); V(prevInner);
            V(prevInner); V(outer); V(innerPoint);
            prevOuter = outer;
            prevInner = innerPoint;
        }
        Rlgl.End();
    }

    /// <summary>A bar from <paramref name="start"/> along <paramref name="axis"/>, its ends round: the caps keep their shape however long the bar.</summary>
    private void Capsule(Vector2 start, Vector2 axis, float thickness, Rgba colour)
    {
        float length = axis.Length();
        var dir = axis / length;
        float r = thickness * 0.5f;
        var a = start + dir * r;
        var b = start + axis - dir * r;
        if (length < thickness) a = b = start + axis * 0.5f;
        var normal = new Vector2(-dir.Y, dir.X);
        int half = Math.Max(6, Segments(r) / 2);
        var pts = Buffer(2 * (half + 1));
        int k = 0;
        for (int i = 0; i <= half; i++)
        {
            float t = -MathF.PI / 2 + i * MathF.PI / half;
            pts[k++] = b + (dir * MathF.Cos(t) + normal * MathF.Sin(t)) * r;
        }
        for (int i = 0; i <= half; i++)
        {
            float t = MathF.PI / 2 + i * MathF.PI / half;
            pts[k++] = a + (dir * MathF.Cos(t) + normal * MathF.Sin(t)) * r;
        }
        Fan((a + b) * 0.5f, pts, colour);
    }

    /// <summary>A rectangle with corners of radius <paramref name="radius"/> pixels, kept round under any scale.</summary>
    private void RoundedRect(Vector2 o, Vector2 ax, Vector2 ay, float radius, Rgba colour)
    {
        float lx = ax.Length(), ly = ay.Length();
        float r = Math.Clamp(radius, 0f, MathF.Min(lx, ly) * 0.5f);
        if (r < 0.25f)
        {
            Quad(o, ax, ay, colour);
            return;
        }
        var u = ax / lx;
        var v = ay / ly;
        int quarter = Math.Max(3, Segments(r) / 4);
        var pts = Buffer(4 * (quarter + 1));
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = o + ax + ay - u * r - v * r;
        centres[1] = o + ay + u * r - v * r;
        centres[2] = o + u * r + v * r;
        centres[3] = o + ax - u * r + v * r;
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
            for (int i = 0; i <= quarter; i++)
            {
                float t = corner * MathF.PI / 2 + i * (MathF.PI / 2) / quarter;
                pts[k++] = centres[corner] + (u * MathF.Cos(t) + v * MathF.Sin(t)) * r;
            }
        Fan(o + (ax + ay) * 0.5f, pts, colour);
    }

    /// <summary>A five-pointed star, point up, centred in its box.</summary>
    private void Star(Vector2 c, Vector2 rx, Vector2 ry, Rgba colour)
    {
        // The points reach 1 up and 0.809 down: shift by half the difference and widen to fill the box.
        const float shift = 0.0955f, fill = 1.0515f, inner = 0.5f;
        var pts = Buffer(10);
        for (int i = 0; i < 10; i++)
        {
            float t = MathF.PI / 2 + i * MathF.PI / 5;
            float rr = (i % 2 == 0 ? 1f : inner) * fill;
            pts[i] = c + rx * (MathF.Cos(t) * rr) + ry * (MathF.Sin(t) * rr - shift * fill);
        }
        Fan(c - ry * (shift * fill), pts, colour);
    }

    /// <summary>A padlock: a rounded body with a keyhole and a shackle arching over it.</summary>
    private void Padlock(Vector2 c, Vector2 ax, Vector2 ay, Rgba colour)
    {
        Vector2 L(float x, float y) => c + ax * x + ay * y;

        // Shackle: half a ring above the body, with legs down into it.
        const float sy = 0.16f, outer = 0.25f, innerR = 0.14f;
        int n = Math.Max(8, Segments(ax.Length() * outer) / 2);
        Begin(n * 6 + 12, colour);
        for (int i = 0; i < n; i++)
        {
            float t0 = i * MathF.PI / n, t1 = (i + 1) * MathF.PI / n;
            var o0 = L(MathF.Cos(t0) * outer, sy + MathF.Sin(t0) * outer);
            var o1 = L(MathF.Cos(t1) * outer, sy + MathF.Sin(t1) * outer);
            var i0 = L(MathF.Cos(t0) * innerR, sy + MathF.Sin(t0) * innerR);
            var i1 = L(MathF.Cos(t1) * innerR, sy + MathF.Sin(t1) * innerR);
            V(o0); V(o1); V(i0);
            V(i0); V(o1); V(i1);
        }
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            var p0 = L(side * innerR, sy);
            var p1 = L(side * outer, sy);
            var p2 = L(side * outer, 0f);
            var p3 = L(side * innerR, 0f);
            V(p0); V(p1); V(p2);
            V(p0); V(p2); V(p3);
        }
        Rlgl.End();

        // Body.
        var bodyMin = L(-0.38f, -0.48f);
        RoundedRect(bodyMin, ax * 0.76f, ay * 0.54f, MathF.Min(ax.Length(), ay.Length()) * 0.1f, colour);

        // Keyhole, in the body's colour darkened.
        var hole = colour.Darker(0.3f);
        float kr = 0.065f;
        Ellipse(L(0, -0.17f), ax * kr, ay * kr, hole);
        Begin(6, hole);
        V(L(-0.03f, -0.17f)); V(L(0.03f, -0.17f)); V(L(0.05f, -0.36f));
        V(L(-0.03f, -0.17f)); V(L(0.05f, -0.36f)); V(L(-0.05f, -0.36f));
        Rlgl.End();
    }

    /// <summary>A soft round light: full colour at the centre, fading smoothly to nothing at the edge.</summary>
    private static void Glow(Vector2 c, Vector2 rx, Vector2 ry, Rgba colour)
    {
        const int rings = 8;
        int n = Segments(MathF.Max(rx.Length(), ry.Length()));
        Rlgl.CheckRenderBatchLimit(n * rings * 6);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        for (int k = 0; k < rings; k++)
        {
            float f0 = k / (float)rings, f1 = (k + 1) / (float)rings;
            byte a0 = (byte)(colour.A * (1 - f0) * (1 - f0));
            byte a1 = (byte)(colour.A * (1 - f1) * (1 - f1));
            for (int i = 0; i < n; i++)
            {
                float t0 = i * MathF.Tau / n, t1 = (i + 1) * MathF.Tau / n;
                var d0 = rx * MathF.Cos(t0) + ry * MathF.Sin(t0);
                var d1 = rx * MathF.Cos(t1) + ry * MathF.Sin(t1);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, a0); V(c + d0 * f0);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, a1); V(c + d0 * f1);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, a1); V(c + d1 * f1);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, a0); V(c + d0 * f0);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, a1); V(c + d1 * f1);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, a0); V(c + d1 * f0);
            }
        }
        Rlgl.End();
    }

    // ---- textures and labels ----

    private void TextureQuad(in DrawItem item)
    {
        if (item.Source is not Sprite sprite || !textures.TryGet(sprite, out var tex)) return;
        var m = item.Transform;
        var min = item.Min;
        var max = item.Min + item.Size;
        var c = item.Color;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        TexVertex(new Vector2(min.X, max.Y), m, 0, 0);
        TexVertex(min, m, 0, 1);
        TexVertex(new Vector2(max.X, min.Y), m, 1, 1);
        TexVertex(max, m, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void TexVertex(Vector2 local, Matrix3x2 m, float u, float v)
    {
        var p = Vector2.Transform(local, m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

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
        Rlgl.CheckRenderBatchLimit(glyphs.Count * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var tl = item.Min + g.TopLeft;
            float u0 = g.AtlasX / tw, v0 = g.AtlasY / th, u1 = (g.AtlasX + g.AtlasWidth) / tw, v1 = (g.AtlasY + g.AtlasHeight) / th;
            TexVertex(tl, m, u0, v0);
            TexVertex(new Vector2(tl.X, tl.Y - g.Size.Y), m, u0, v1);
            TexVertex(new Vector2(tl.X + g.Size.X, tl.Y - g.Size.Y), m, u1, v1);
            TexVertex(new Vector2(tl.X + g.Size.X, tl.Y), m, u1, v0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The bars around a letterboxed view, in the backdrop colour, over anything that strayed into them.</summary>
    private static void Letterbox(DrawList list)
    {
        var v = list.View;
        float w = list.ScreenWidth, h = list.ScreenHeight;
        var c = list.Backdrop;
        if (v.X > 0.5f)
        {
            Quad(Vector2.Zero, new Vector2(v.X, 0), new Vector2(0, h), c);
            Quad(new Vector2(v.X + v.Z, 0), new Vector2(w - v.X - v.Z, 0), new Vector2(0, h), c);
        }
        if (v.Y > 0.5f)
        {
            Quad(Vector2.Zero, new Vector2(w, 0), new Vector2(0, v.Y), c);
            Quad(new Vector2(0, v.Y + v.W), new Vector2(w, 0), new Vector2(0, h - v.Y - v.W), c);
        }
    }

}
