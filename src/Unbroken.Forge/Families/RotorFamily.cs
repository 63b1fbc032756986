using Unbroken.Forge.Forge;

namespace Unbroken.Forge.Families;

/// <summary>
/// Figures with rotational symmetry (and, as snowflakes, mirror symmetry too): random points
/// in one wedge, turned round the centre, joined by symmetric orbits of Gabriel links.
/// </summary>
public sealed class RotorFamily : IFamily
{
    public string Name => "rotor";

    public Sketch? Draw(Rng rng, double size)
    {
        var order = rng.Range(3, 6);
        var perWedge = Pick.Scaled(rng, size, 1, 6);
        var snowflake = rng.Chance(0.5);
        var centre = rng.Chance(0.5);
        var wedge = new List<Vec>();
        var outer = (r: 0.0, a: 0.0);
        for (var guard = 0; wedge.Count < perWedge && guard < 2000; guard++)
        {
            var r = rng.Range(0.3, 1);
            var a = snowflake ? rng.Range(0, 0.5 / order) : rng.Range(0, 1.0 / order);
            var p = Vec.Polar(a, r);
            if (wedge.All(q => Vec.Distance(q, p) > 0.22))
            {
                wedge.Add(p);
                if (r > outer.r)
                {
                    outer = (r, a);
                }
            }
        }
        // Stand the figure upright: a snowflake with its mirror axis vertical, others with the outermost point at the top.
        var upright = snowflake ? 0.25 : 0.25 - outer.a;
        wedge = wedge.Select(p => p.Rotate(upright)).ToList();
        var pts = new List<Vec>();
        if (centre)
        {
            pts.Add(new Vec(0, 0));
        }
        foreach (var p in wedge)
        {
            pts.Add(p);
            if (snowflake && Math.Abs(p.X) > 1e-3)
            {
                pts.Add(new Vec(-p.X, p.Y));
            }
        }
        var one = pts.ToList();
        for (var k = 1; k < order; k++)
        {
            foreach (var p in one)
            {
                if (p.Length > 1e-9)
                {
                    pts.Add(p.Rotate((double)k / order));
                }
            }
        }
        // Points too close to each other (from the wedge edges) make the figure unusable.
        for (var i = 0; i < pts.Count; i++)
        {
            for (var j = i + 1; j < pts.Count; j++)
            {
                if (Vec.Distance(pts[i], pts[j]) < 0.18)
                {
                    return null;
                }
            }
        }
        int Turn(int p) => Nearest(pts, pts[p].Rotate(1.0 / order));
        int Flip(int p) => Nearest(pts, new Vec(-pts[p].X, pts[p].Y));
        Func<int, int>[] maps = snowflake ? [Turn, Flip] : [Turn];
        return Symmetric.Build(Name, $"C{order}{(snowflake ? " snowflake" : "")}{(centre ? " centre" : "")} {perWedge}/wedge", pts, maps, rng, size, s =>
        {
            s.Rotation(order, new Vec(0, 0));
            if (snowflake)
            {
                s.MirrorX();
            }
        });
    }

    private static int Nearest(List<Vec> pts, Vec p)
    {
        var best = 0;
        for (var i = 1; i < pts.Count; i++)
        {
            if (Vec.Distance(pts[i], p) < Vec.Distance(pts[best], p))
            {
                best = i;
            }
        }
        return best;
    }
}
