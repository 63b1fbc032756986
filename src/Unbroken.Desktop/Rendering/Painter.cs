using System.Numerics;
using Raylib_cs;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// Paints a draw list straight into Raylib's batch, in window pixels: every shape, glyph and picture is quads of
/// vertices written with rlgl's vertex calls, in one run of quads from the start of the list to its end. Discs, bars
/// with round ends, rounded panels, glows and stars are a few quads cut from the shapes texture (their edges are
/// smoothed at every size by the mipmaps); rings, padlocks and anything too big for the texture are tessellated,
/// with enough segments to stay smooth, and a soft fringe; PNG textures and labels are textured quads;
/// the letterbox bars come last. The batch changes texture only where the next quad needs another one: shapes all
/// draw from the one shapes texture, and a label that nothing after it covers waits to be drawn with the next
/// labels (see <see cref="Painter.Labels"/>).
/// </summary>
public sealed partial class Painter
{
    private const int Quads = 7;

    private readonly TextureCache textures;
    private readonly FontAtlas? font;
    private readonly TextLayoutCache layouts = new();
    private Vector2[] points = new Vector2[512];
    private uint shapesId;

    /// <summary>Largest radius in window pixels drawn from the disc texture; beyond it the edge would soften, so it is tessellated.</summary>
    private const float MaxTexturedRadius = 160f;
    /// <summary>How wide the soft edge of a tessellated shape is, in window pixels.</summary>
    private const float FringeWidth = 1f;

    public Painter(TextureCache textures, FontAtlas? font)
    {
        this.textures = textures;
        this.font = font;
    }

    /// <summary>Paints the list; <paramref name="cleared"/> when the frame was already cleared to the list's colour.</summary>
    public void Paint(DrawList list, bool cleared = false)
    {
        Open(list);
        // Else cleared with a quad of the batch, as a part is: the renderer's own clear waits for the picture drawn
        // before to be done with (a tenth of a millisecond at 1920x1080 on a software renderer), the quad does not.
        if (!cleared) Quad(Vector2.Zero, new Vector2(list.ScreenWidth, 0), new Vector2(0, list.ScreenHeight), list.ClearColor with { A = 255 });
        var items = list.Items;
        int canvases = Math.Min(list.CanvasStart, items.Length);
        for (int i = 0; i < canvases; i++) Item(items, i);
        LabelsDue();
        Letterbox(list);
        for (int i = canvases; i < items.Length; i++) Item(items, i);
        Close();
    }

    /// <summary>
    /// Paints the list's canvas items from <paramref name="from"/> on, over whatever the frame holds (nothing is
    /// cleared, no bars are drawn: they are under the items). True when it all still waits in the batch, none of it
    /// drawn yet: the caller may then put something under it before the batch is drawn (see
    /// <see cref="KeptFrame.CopyUnder"/>).
    /// </summary>
    public bool PaintFrom(DrawList list, int from)
    {
        if (from < list.CanvasStart) throw new ArgumentOutOfRangeException(nameof(from), "only canvas items are painted over a kept picture");
        Open(list);
        var items = list.Items;
        for (int i = from; i < items.Length; i++) Item(items, i);
        Close();
        return !batchDrawn;
    }

    /// <summary>
    /// Where a panel's shade starts in the list: the last item that dims the whole window (a rectangle of a
    /// translucent colour over all of it) among the canvases, when what it and the items after it paint is at most
    /// half the list; else -1. Those items may be painted over a picture of the items before them, kept from the
    /// frames before while they stay the same (a panel sliding in over a board).
    /// </summary>
    public static int ShadeStart(DrawList list)
    {
        var items = list.Items;
        int least = Math.Max(list.CanvasStart, items.Length - items.Length / 2);
        for (int i = items.Length - 1; i >= least; i--)
            if (items[i].IsRectangleOver(0, 0, list.ScreenWidth, list.ScreenHeight, leastAlpha: 1, mostAlpha: 254)) return i;
        return -1;
    }

    /// <summary>
    /// Paints what of the list can reach <paramref name="part"/> of the window (in the list's units), the part
    /// cleared first and every quad cut to it: the parts of a frame so painted one after the other go to the
    /// renderer together. The items' boxes are found first, unless the list knows them.
    /// </summary>
    public void PaintPart(DrawList list, PixelBox part)
    {
        if (!list.BoxesKnown) MeasureAll(list);
        var boxes = list.KnownBoxes;
        Open(list);
        StartClip(part);
        // Cleared with a quad of the batch: the renderer's own clear of a clipped part costs several times a whole
        // frame's drawing on a software renderer.
        Quad(new Vector2(part.MinX, part.MinY), new Vector2(part.MaxX - part.MinX, 0), new Vector2(0, part.MaxY - part.MinY), list.ClearColor with { A = 255 });
        var items = list.Items;
        int canvases = Math.Min(list.CanvasStart, items.Length);
        for (int i = 0; i < canvases; i++)
            if (boxes[i].Intersects(part)) Item(items, i);
        LabelsDue();
        Letterbox(list);
        for (int i = canvases; i < items.Length; i++)
            if (boxes[i].Intersects(part)) Item(items, i);
        Close();
        EndClip();
    }

    private void Item(ReadOnlySpan<DrawItem> items, int i)
    {
        ref readonly var item = ref items[i];
        if (item.Kind == DrawKind.Text)
        {
            Defer(i);
            return;
        }
        // What may cover a waiting label is drawn after it.
        if (waitingCount > 0 || clipping)
        {
            var box = BoxOf(i);
            if (waitingCount > 0) LabelsUnder(box);
            CutFor(box);
        }
        if (item.Kind == DrawKind.Shape) Shape(item);
        else TextureQuad(item);
    }

    /// <summary>Clears the frame that comes next, right after the last one went to the display (outside any frame).</summary>
    public static void ClearAhead(Rgba colour) => Raylib.ClearBackground(ToRaylib(colour));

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
            case ShapeKind.RoundedFrame:
                float px = MathF.Min(Vector2.TransformNormal(Vector2.UnitX, m).Length(), Vector2.TransformNormal(Vector2.UnitY, m).Length());
                RoundedFrame(o, ax, ay, item.Corner * px, item.Thickness * px, colour);
                break;
            default: Quad(o, ax, ay, colour); break;
        }
    }

    // ---- the batch ----

    /// <summary>The texture the batch's quads now draw from.</summary>
    private uint texture;
    /// <summary>Vertices that may still go into the batch before it must be checked for room again.</summary>
    private int room;
    /// <summary>How many vertices one check of the batch makes room for: a check is a call into the renderer.</summary>
    private const int RoomPerCheck = 1024;

    /// <summary>Starts the run of quads the list is painted with, on the shapes texture.</summary>
    private void Open(DrawList list)
    {
        painting = list;
        waitingCount = 0;
        var tex = textures.Shapes();
        if (tex.Id != shapesId)
        {
            shapesId = tex.Id;
            const float mid = ShapeAtlas.Cell / 2f;
            // (For whatever else draws Raylib's own shapes.)
            Raylib.SetShapesTexture(tex, new Rectangle(mid - 4, mid - 4, 8, 8));
        }
        Rlgl.DisableBackfaceCulling();
        batchDrawn = false;
        switches = 0;
        room = 0;
        texture = shapesId;
        RlglCalls.SetTexture(shapesId);
        RlglCalls.Begin(Quads);
    }

    /// <summary>Ends the run: the labels still waiting are drawn, and the batch is left to be drawn by the caller.</summary>
    private void Close()
    {
        LabelsDue();
        painting = null;
        RlglCalls.End();
    }

    /// <summary>The quads that come next draw from <paramref name="id"/>.</summary>
    private void Use(uint id)
    {
        if (id == texture) return;
        texture = id;
        // The renderer draws the batch when it runs out of room for changes of texture.
        if (++switches >= SafeSwitches) batchDrawn = true;
        RlglCalls.SetTexture(id);
    }

    /// <summary>The batch may have been drawn since the run of quads started (it was full, or had too many changes of texture).</summary>
    private bool batchDrawn;
    /// <summary>Changes of texture since the run started.</summary>
    private int switches;
    /// <summary>Changes of texture a batch surely takes without being drawn (the renderer keeps 256 draws a batch).</summary>
    private const int SafeSwitches = 200;

    /// <summary>
    /// Makes room in the batch for <paramref name="vertices"/> more (whole quads): when what is left since the last
    /// check is too little, the batch is checked and drawn if it is full, keeping its texture.
    /// </summary>
    private void Room(int vertices)
    {
        // Cut to a part, a quad may become several.
        if (cutting) vertices *= MostQuadsCut;
        if (vertices <= room)
        {
            room -= vertices;
            return;
        }
        int want = Math.Max(vertices, RoomPerCheck);
        if (Rlgl.CheckRenderBatchLimit(want)) batchDrawn = true;
        room = want - vertices;
    }

    /// <summary>Starts flat quads (the solid middle of the shapes texture): <paramref name="quads"/> of them are coming.</summary>
    private void Begin(int quads, Rgba c)
    {
        Use(shapesId);
        Room(quads * 4);
        Colour(c.R, c.G, c.B, c.A);
        Uv(ShapeAtlas.SolidU, ShapeAtlas.SolidV);
    }

    /// <summary>One quad of the batch, corners in order round its edge.</summary>
    private void Q(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        V(a); V(b); V(c); V(d);
    }

    private void Quad(Vector2 o, Vector2 ax, Vector2 ay, Rgba c)
    {
        Begin(1, c);
        Q(o, o + ax, o + ax + ay, o + ay);
    }

    /// <summary>
    /// A convex (or star-shaped) outline, filled as a fan around <paramref name="centre"/>: the outline must sit in
    /// <see cref="FanBuffer"/> from index 1 on. Two triangles of the fan make one quad (centre, three points of the
    /// outline); an odd one left over is a quad with its last corner twice.
    /// </summary>
    private void Fan(Vector2 centre, int outline, Rgba c)
    {
        if (outline < 3) return;
        var pts = points.AsSpan(1, outline);
        Begin((outline + 1) / 2, c);
        for (int i = 0; i < outline; i += 2)
        {
            var b = pts[i];
            var d = pts[(i + 1) % outline];
            var e = i + 1 < outline ? pts[(i + 2) % outline] : d;
            Q(centre, b, d, e);
        }
        Fringe(pts, c, inward: false);
    }

    /// <summary>Room for an outline of <paramref name="n"/> points, handed to <see cref="Fan"/> (from index 1).</summary>
    private Span<Vector2> FanBuffer(int n)
    {
        if (points.Length < n + 2) points = new Vector2[Math.Max(n + 2, points.Length * 2)];
        return points.AsSpan(1, n);
    }

    /// <summary>A filled ellipse: one quad of the disc texture, or a fan when it is too big for it.</summary>
    private void Ellipse(Vector2 c, Vector2 rx, Vector2 ry, Rgba colour)
    {
        if (MathF.Max(rx.Length(), ry.Length()) <= MaxTexturedRadius)
        {
            Cell(c, rx * ShapeAtlas.Reach, ry * ShapeAtlas.Reach, ShapeAtlas.DiscU, colour);
            return;
        }
        int n = ShapeGeometry.Segments(MathF.Max(rx.Length(), ry.Length()));
        ShapeGeometry.Ellipse(FanBuffer(n), c, rx, ry, ShapeGeometry.Circle(n));
        Fan(c, n, colour);
    }

    private void Ring(Vector2 c, Vector2 rx, Vector2 ry, float thickness, Rgba colour)
    {
        float inner = 1f - Math.Clamp(thickness <= 0 ? 0.2f : thickness, 0.02f, 1f);
        int n = ShapeGeometry.Segments(MathF.Max(rx.Length(), ry.Length()));
        var unit = ShapeGeometry.Circle(n);
        Begin(n, colour);
        if (points.Length < 2 * n) points = new Vector2[2 * n];
        var outerEdge = points.AsSpan(0, n);
        var innerEdge = points.AsSpan(n, n);
        var prevOuter = c + rx;
        var prevInner = c + rx * inner;
        for (int i = 1; i <= n; i++)
        {
            var d = rx * unit[i].X + ry * unit[i].Y;
            var outer = c + d;
            var innerPoint = c + d * inner;
            Q(prevOuter, outer, innerPoint, prevInner);
            outerEdge[i - 1] = outer;
            innerEdge[i - 1] = innerPoint;
            prevOuter = outer;
            prevInner = innerPoint;
        }
        Fringe(outerEdge, colour, inward: false);
        Fringe(innerEdge, colour, inward: true);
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
        if (r <= MaxTexturedRadius)
        {
            Rounded(a, dir, normal, Vector2.Distance(a, b), 0f, r, colour);
            return;
        }
        int half = Math.Max(6, ShapeGeometry.Segments(r) / 2);
        int k = ShapeGeometry.Capsule(FanBuffer(2 * (half + 1)), a, b, dir, normal, r, half);
        Fan((a + b) * 0.5f, k, colour);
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
        if (r <= MaxTexturedRadius)
        {
            Rounded(o + (u + v) * r, u, v, lx - 2 * r, ly - 2 * r, r, colour);
            return;
        }
        int quarter = Math.Max(3, ShapeGeometry.Segments(r) / 4);
        int k = ShapeGeometry.RoundedRect(FanBuffer(4 * (quarter + 1)), o, ax, ay, u, v, r, quarter);
        Fan(o + (ax + ay) * 0.5f, k, colour);
    }

    /// <summary>
    /// The outline of a rounded rectangle, <paramref name="width"/> pixels wide inside its edge: quads between the
    /// outer edge and the same edge drawn inward, with as many points on each.
    /// </summary>
    private void RoundedFrame(Vector2 o, Vector2 ax, Vector2 ay, float radius, float width, Rgba colour)
    {
        float lx = ax.Length(), ly = ay.Length();
        width = Math.Clamp(width, 0.5f, MathF.Min(lx, ly) * 0.5f);
        float r = Math.Clamp(radius, width, MathF.Min(lx, ly) * 0.5f);
        var u = ax / lx;
        var v = ay / ly;
        int quarter = Math.Max(3, ShapeGeometry.Segments(r) / 4);
        int n = 4 * (quarter + 1);
        if (points.Length < 2 * n) points = new Vector2[2 * n];
        var outer = points.AsSpan(0, n);
        var inner = points.AsSpan(n, n);
        ShapeGeometry.RoundedRect(outer, o, ax, ay, u, v, r, quarter);
        var inset = (u + v) * width;
        ShapeGeometry.RoundedRect(inner, o + inset, ax - u * 2 * width, ay - v * 2 * width, u, v, MathF.Max(r - width, 0.01f), quarter);
        Begin(n, colour);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Q(outer[i], outer[j], inner[j], inner[i]);
        }
        Fringe(outer, colour, inward: false);
        Fringe(inner, colour, inward: true);
    }

    /// <summary>A soft glow filling the ellipse: one quad of the glow cell, tinted.</summary>
    private void Glow(Vector2 c, Vector2 rx, Vector2 ry, Rgba colour) =>
        Cell(c, rx * ShapeAtlas.Reach, ry * ShapeAtlas.Reach, ShapeAtlas.GlowU, colour);

    private void UvVertex(Vector2 p, float u, float v)
    {
        Uv(u, v);
        V(p);
    }

    /// <summary>One whole cell of the shapes texture (the one starting at u0) on the quad c ± ex ± ey.</summary>
    private void Cell(Vector2 c, Vector2 ex, Vector2 ey, float u0, Rgba colour)
    {
        Tinted(1, colour);
        ShapeQuad(c - ex - ey, 2 * ex, 2 * ey, u0, 0f, u0 + ShapeAtlas.CellU, 1f);
    }

    /// <summary>
    /// A rectangle with round corners of radius <paramref name="r"/> pixels, given by its inner rectangle (the corners'
    /// centres: from <paramref name="p0"/>, <paramref name="w"/> along the unit <paramref name="u"/> and
    /// <paramref name="h"/> along the unit <paramref name="v"/>; either may be 0, so a bar or a disc): quads cut from
    /// the disc texture, its quarters (or halves) at the ends and its middle stretched between them.
    /// </summary>
    private void Rounded(Vector2 p0, Vector2 u, Vector2 v, float w, float h, float r, Rgba colour)
    {
        float reach = r * ShapeAtlas.Reach;
        // Along each side: out, inner length, out; with no inner length the two halves of the disc meet.
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], tx = stackalloc float[4], ty = stackalloc float[4];
        int nx = ShapeGeometry.Steps(w, reach, xs, tx), ny = ShapeGeometry.Steps(h, reach, ys, ty);
        Tinted(nx * ny, colour);
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
                ShapeQuad(p0 + u * xs[i] + v * ys[j], u * (xs[i + 1] - xs[i]), v * (ys[j + 1] - ys[j]),
                    tx[i] * ShapeAtlas.CellU, ty[j], tx[i + 1] * ShapeAtlas.CellU, ty[j + 1]);
    }

    /// <summary>Starts quads of the shapes texture in one colour, each with texture coordinates of its own: <paramref name="quads"/> of them are coming.</summary>
    private void Tinted(int quads, Rgba c)
    {
        Use(shapesId);
        Room(quads * 4);
        Colour(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// One quad of the shapes texture (after <see cref="Tinted"/>): corner <paramref name="p"/> (texture coordinates
    /// u0, v0), the edge <paramref name="u"/> to (u1, v0) and the edge <paramref name="v"/> to (u0, v1).
    /// </summary>
    private void ShapeQuad(Vector2 p, Vector2 u, Vector2 v, float u0, float v0, float u1, float v1)
    {
        if (u.LengthSquared() < 1e-8f || v.LengthSquared() < 1e-8f) return;
        UvVertex(p, u0, v0);
        UvVertex(p + v, u0, v1);
        UvVertex(p + u + v, u1, v1);
        UvVertex(p + u, u1, v0);
    }

    /// <summary>The bars around a letterboxed view, in the backdrop colour, over anything of the world that strayed into them.</summary>
    private void Letterbox(DrawList list)
    {
        CutFor(PixelBox.Everywhere);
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
