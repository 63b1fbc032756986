using System.Numerics;

namespace Unbroken.Engine;

/// <summary>Places the active children in a grid, in child order, row by row from the top left of the rectangle.</summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing = new(10, 10);
    public int columns = 2;

    // What the children were last placed for: while nothing changed, there is nothing to place.
    private long arrangedStamp;
    private (Vector2 cellSize, Vector2 spacing, int columns) arrangedFor;

    public override void Update()
    {
        if (arrangedStamp == gameObject.ChildrenStamp && arrangedFor == (cellSize, spacing, columns)) return;
        Arrange();
    }

    /// <summary>Lays the children out now (also done in the frame after the children or the settings changed).</summary>
    public void Arrange()
    {
        int cols = Math.Max(1, columns);
        int count = 0;
        foreach (var c in gameObject.children)
            if (!c.destroyed && c.activeSelfFlag) count++;
        int rows = (count + cols - 1) / cols;
        float totalW = cols * cellSize.X + (cols - 1) * spacing.X;
        float totalH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float left = -totalW / 2 + cellSize.X / 2;
        float top = totalH / 2 - cellSize.Y / 2;
        int i = 0;
        foreach (var c in gameObject.children)
        {
            if (c.destroyed || !c.activeSelfFlag) continue;
            int r = i / cols, col = i % cols;
            var z = c.localPosition.Z;
            c.localPosition = new Vector3(left + col * (cellSize.X + spacing.X), top - r * (cellSize.Y + spacing.Y), z);
            i++;
        }
        arrangedStamp = gameObject.ChildrenStamp;
        arrangedFor = (cellSize, spacing, columns);
    }
}

/// <summary>Places the active children side by side, centred on the object.</summary>
public sealed class RowLayout : Component
{
    public float spacing = 24f;

    private long arrangedStamp;
    private float arrangedSpacing;

    public override void Update()
    {
        if (arrangedStamp == gameObject.ChildrenStamp && arrangedSpacing.Equals(spacing)) return;
        Arrange();
    }

    /// <summary>Lays the children out now (also done in the frame after the children or the spacing changed).</summary>
    public void Arrange()
    {
        int count = 0;
        foreach (var c in gameObject.children)
            if (!c.destroyed && c.activeSelfFlag) count++;
        float x = -(count - 1) * spacing / 2f;
        foreach (var c in gameObject.children)
        {
            if (c.destroyed || !c.activeSelfFlag) continue;
            c.localPosition = new Vector3(x, 0, c.localPosition.Z);
            x += spacing;
        }
        arrangedStamp = gameObject.ChildrenStamp;
        arrangedSpacing = spacing;
    }
}
