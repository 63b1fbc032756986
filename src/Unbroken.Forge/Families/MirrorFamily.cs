using Unbroken.Forge.Forge;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Families;

/// <summary>
/// Free figures with a mirror axis: random points on one side (some on the axis), mirrored,
/// joined by a symmetric choice of Gabriel-graph links, so no link passes near a point.
/// </summary>
public sealed class MirrorFamily : IFamily
{
    public string Name => "mirror";

    public Sketch? Draw(Rng rng, double size)
    {
        var side = Pick.Scaled(rng, size, 2, 12);
        var onAxis = Pick.Scaled(rng, size, 1, 4);
        var pts = new List<Vec>();
        for (var guard = 0; pts.Count < side + onAxis && guard < 2000; guard++)
        {
            var axis = pts.Count >= side;
            var p = axis ? new Vec(0, rng.Range(0, 1.2)) : new Vec(rng.Range(0.12, 1), rng.Range(0, 1.2));
            var mirrored = new Vec(-p.X, p.Y);
            if (pts.All(q => Vec.Distance(q, p) > 0.2 && Vec.Distance(new Vec(-q.X, q.Y), p) > 0.2) && (axis || Vec.Distance(p, mirrored) > 0.2))
            {
                pts.Add(p);
            }
        }
        var all = new List<Vec>(pts);
        var image = new int[pts.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            if (pts[i].X == 0)
            {
                image[i] = i;
            }
            else
            {
                image[i] = all.Count;
                all.Add(new Vec(-pts[i].X, pts[i].Y));
            }
        }
        var mirrorOf = new int[all.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            mirrorOf[i] = image[i];
            mirrorOf[image[i]] = i;
        }
        return Symmetric.Build(Name, $"{side}+{onAxis} points", all, [p => mirrorOf[p]], rng, size, s => s.MirrorX());
    }
}
