using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>A corner of a quad on its way to the batch: where it is, its texture coordinates and its colour.</summary>
internal struct Corner
{
    public Vector2 At;
    public Vector2 Uv;
    /// <summary>The colour's channels, 0 to 255, kept as numbers so a corner cut between two others can blend them.</summary>
    public Vector4 Colour;

    public Corner(Vector2 at, Vector2 uv, Vector4 colour)
    {
        At = at;
        Uv = uv;
        Colour = colour;
    }

    /// <summary>The corner a share <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Corner Between(in Corner a, in Corner b, float t) =>
        new(Vector2.Lerp(a.At, b.At, t), Vector2.Lerp(a.Uv, b.Uv, t), Vector4.Lerp(a.Colour, b.Colour, t));
}

/// <summary>Cuts a triangle to an upright box.</summary>
internal static class TriangleClip
{
    /// <summary>Most corners a triangle cut to a box can have: each of the box's four sides adds at most one.</summary>
    public const int MostCorners = 7;

    /// <summary>
    /// The part of the triangle inside <paramref name="box"/>, as a convex outline in the triangle's own order,
    /// written to <paramref name="result"/> (room for <see cref="MostCorners"/>); returns how many corners it has (0:
    /// none of it is inside). Every corner's texture coordinates and colour are those the triangle has there, so
    /// the outline paints what the triangle paints within the box.
    /// </summary>
    public static int Cut(in Corner a, in Corner b, in Corner c, PixelBox box, Span<Corner> result)
    {
        Span<Corner> other = stackalloc Corner[MostCorners];
        result[0] = a;
        result[1] = b;
        result[2] = c;
        int n = 3;
        n = Side(result, n, other, 0, box.MinX, keepAbove: true);
        n = Side(other, n, result, 0, box.MaxX, keepAbove: false);
        n = Side(result, n, other, 1, box.MinY, keepAbove: true);
        n = Side(other, n, result, 1, box.MaxY, keepAbove: false);
        return n < 3 ? 0 : n;
    }

    /// <summary>One step of the cut: the outline's part on one side of the line where the axis is <paramref name="at"/>.</summary>
    private static int Side(ReadOnlySpan<Corner> from, int n, Span<Corner> to, int axis, float at, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref from[i];
            ref readonly var q = ref from[(i + 1) % n];
            float dp = (axis == 0 ? p.At.X : p.At.Y) - at, dq = (axis == 0 ? q.At.X : q.At.Y) - at;
            if (!keepAbove)
            {
                dp = -dp;
                dq = -dq;
            }
            if (dp >= 0) to[m++] = p;
            if ((dp > 0 && dq < 0) || (dp < 0 && dq > 0))
            {
                var cut = Corner.Between(p, q, dp / (dp - dq));
                // On the line exactly, whatever the rounding of the share.
                if (axis == 0) cut.At.X = at;
                else cut.At.Y = at;
                to[m++] = cut;
            }
        }
        return m;
    }
}

// A part of the picture painted with whatever reaches past the part cut to it on the way to the batch: the
// renderer's clip would be one more state for it to change between parts, and each change draws the batch first
// (about 0.05 ms a part at 1920x1080 on a software renderer), where the parts of a frame cut so all go to the
// renderer in one draw.
public sealed partial class Painter
{
    /// <summary>A part of the window is being painted, to <see cref="clip"/>.</summary>
    private bool clipping;
    private PixelBox clip;
    /// <summary>The quads now made are cut to the clip: what they draw may reach past it.</summary>
    private bool cutting;
    /// <summary>The colour and texture coordinates the next corner takes, while cutting.</summary>
    private Vector4 colourNow;
    private Vector2 uvNow;
    /// <summary>The corners of the quad being made, while cutting.</summary>
    private readonly Corner[] quad = new Corner[4];
    private int quadCorners;
    private readonly Corner[] cut = new Corner[TriangleClip.MostCorners];
    /// <summary>The colour (packed) and texture coordinates last handed to the batch while cutting: the same again need not be.</summary>
    private uint colourPut;
    private Vector2 uvPut;
    private bool putKnown;

    /// <summary>How many quads one cut quad can become at most: two triangles, each an outline of seven corners, three quads.</summary>
    private const int MostQuadsCut = 6;

    private void StartClip(PixelBox box)
    {
        clip = box;
        clipping = true;
        cutting = false;
        quadCorners = 0;
    }

    private void EndClip() => clipping = cutting = false;

    /// <summary>
    /// What comes next paints within <paramref name="box"/>: its quads are cut only when that reaches past the part
    /// being painted (most things in a part lie wholly inside it or were left out).
    /// </summary>
    private void CutFor(PixelBox box)
    {
        if (!clipping) return;
        bool reaches = !box.Within(clip);
        // (What was drawn uncut since set the batch's colour and texture coordinates.)
        if (reaches && !cutting) putKnown = false;
        cutting = reaches;
    }

    private void Colour(byte r, byte g, byte b, byte a)
    {
        if (cutting) colourNow = new Vector4(r, g, b, a);
        else RlglCalls.Color4ub(r, g, b, a);
    }

    private void Uv(float u, float v)
    {
        if (cutting) uvNow = new Vector2(u, v);
        else RlglCalls.TexCoord2f(u, v);
    }

    private void V(Vector2 p)
    {
        if (!cutting)
        {
            RlglCalls.Vertex2f(p.X, p.Y);
            return;
        }
        quad[quadCorners++] = new Corner(p, uvNow, colourNow);
        if (quadCorners < 4) return;
        quadCorners = 0;
        CutQuad();
    }

    /// <summary>The quad just made, cut to the clip: dropped when it is outside, as it is when it is inside, else cut.</summary>
    private void CutQuad()
    {
        var q = quad;
        var box = new PixelBox(MathF.Min(MathF.Min(q[0].At.X, q[1].At.X), MathF.Min(q[2].At.X, q[3].At.X)),
            MathF.Min(MathF.Min(q[0].At.Y, q[1].At.Y), MathF.Min(q[2].At.Y, q[3].At.Y)),
            MathF.Max(MathF.Max(q[0].At.X, q[1].At.X), MathF.Max(q[2].At.X, q[3].At.X)),
            MathF.Max(MathF.Max(q[0].At.Y, q[1].At.Y), MathF.Max(q[2].At.Y, q[3].At.Y)));
        // (A quad only touching the clip's edge covers no pixel of it.)
        if (!box.Intersects(clip)) return;
        if (box.Within(clip))
        {
            Put(q[0], q[1], q[2], q[3]);
            return;
        }
        // The renderer draws a quad as the triangles (0, 1, 2) and (0, 2, 3): each is cut as it would be drawn.
        CutTriangle(q[0], q[1], q[2]);
        CutTriangle(q[0], q[2], q[3]);
    }

    private void CutTriangle(in Corner a, in Corner b, in Corner c)
    {
        int n = TriangleClip.Cut(a, b, c, clip, cut);
        // A fan round the first corner, two of its triangles a quad; an odd one left over has its last corner twice.
        for (int i = 1; i + 1 < n; i += 2)
            Put(cut[0], cut[i], cut[i + 1], i + 2 < n ? cut[i + 2] : cut[i + 1]);
    }

    private void Put(in Corner a, in Corner b, in Corner c, in Corner d)
    {
        Put(a);
        Put(b);
        Put(c);
        Put(d);
    }

    private void Put(in Corner k)
    {
        var c = k.Colour;
        byte r = ToByte(c.X), g = ToByte(c.Y), b = ToByte(c.Z), a = ToByte(c.W);
        uint packed = (uint)(r | g << 8 | b << 16 | a << 24);
        if (!putKnown || packed != colourPut) RlglCalls.Color4ub(r, g, b, a);
        if (!putKnown || k.Uv != uvPut) RlglCalls.TexCoord2f(k.Uv.X, k.Uv.Y);
        colourPut = packed;
        uvPut = k.Uv;
        putKnown = true;
        RlglCalls.Vertex2f(k.At.X, k.At.Y);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
