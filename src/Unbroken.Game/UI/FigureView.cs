using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// A figure drawn with UI shapes inside a square: links as rounded bars, points as dots, in the level's 0..450
/// units scaled to the square. <see cref="Show"/> redraws it; marked points get a red ring, marked links turn red.
/// </summary>
public sealed class FigureView : Component
{
    public float side = 400f;
    public float lineWidth = 10f;
    public float dotSize = 24f;
    private List<GameObject> shown = new();

    /// <summary>The position in the view of a point in level units.</summary>
    public Vector2 ToView(float x, float y) => new((x - 225f) * side / 450f, (y - 225f) * side / 450f);

    /// <summary>The level units of a position in the view.</summary>
    public Vector2 ToLevel(Vector2 v) => new(v.X * 450f / side + 225f, v.Y * 450f / side + 225f);

    public void Show(IReadOnlyList<(int X, int Y)> points, IReadOnlyList<(int A, int B)> links,
        ICollection<int>? badPoints = null, ICollection<int>? badLinks = null, int selected = -1, IReadOnlyList<Vector2>? crossings = null,
        ICollection<int>? ringed = null)
    {
        foreach (var o in shown) Engine.Object.Destroy(o);
        shown.Clear();
        for (int i = 0; i < links.Count; i++)
        {
            var (a, b) = links[i];
            if (a < 0 || b < 0 || a >= points.Count || b >= points.Count) continue;
            var pa = ToView(points[a].X, points[a].Y);
            var pb = ToView(points[b].X, points[b].Y);
            var d = pb - pa;
            bool bad = badLinks?.Contains(i) == true;
            var bar = Ui.Shape(gameObject, "line_" + NumberText.Of(i + 1), ShapeKind.RoundedBar, Vector2.Zero,
                new Vector2(d.Length() + lineWidth, lineWidth), bad ? Theme.Fail : ZorvLink.Unlit);
            bar.raycastTarget = false;
            bar.rectTransform!.pivot = new Vector2(0, 0.5f);
            var dir = d.Length() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
            bar.gameObject.localPosition = new Vector3(pa - dir * (lineWidth / 2), 0);
            bar.gameObject.localRotation = MathF.Atan2(d.Y, d.X) * 57.29578f;
            shown.Add(bar.gameObject);
        }
        if (crossings is not null)
            foreach (var c in crossings)
            {
                var m = Ui.Shape(gameObject, "crossMark", ShapeKind.Ring, c, new Vector2(dotSize, dotSize), Theme.Fail);
                m.raycastTarget = false;
                shown.Add(m.gameObject);
            }
        for (int i = 0; i < points.Count; i++)
        {
            var at = ToView(points[i].X, points[i].Y);
            if (badPoints?.Contains(i) == true || ringed?.Contains(i) == true)
            {
                var ring = Ui.Shape(gameObject, "ring_" + NumberText.Of(i + 1), ShapeKind.Ring, at, new Vector2(dotSize * 1.9f, dotSize * 1.9f),
                    badPoints?.Contains(i) == true ? Theme.Fail : Theme.Head);
                ring.raycastTarget = false;
                shown.Add(ring.gameObject);
            }
            var dot = Ui.Shape(gameObject, "point_" + NumberText.Of(i + 1), ShapeKind.Circle, at, new Vector2(dotSize, dotSize),
                i == selected ? Theme.Gold : ZorvNode.Unvisited);
            dot.raycastTarget = false;
            shown.Add(dot.gameObject);
        }
    }
}
