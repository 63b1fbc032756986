using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

public static partial class MainMenuScreen
{
    /// <summary>Half the width the rows of buttons take (the widest row is 488 reference pixels).</summary>
    private const float ColumnHalf = 244f;
    private const float EdgeMargin = 30f, TitleWidth = 460f;

    /// <summary>
    /// The rows of the menu's buttons and switches, as the portrait layout builds them, and their heights in the
    /// landscape one: Play, the ways to play, two rows of second buttons, the switches' labels and the switches.
    /// </summary>
    private static readonly (float Portrait, float Landscape)[] TwoRows = [(448, 528), (360, 440), (280, 364), (208, 296), (148, 228), (104, 184)];

    /// <summary>The same with one row of second buttons: the rows stand a little further apart, over the same height.</summary>
    private static readonly (float Portrait, float Landscape)[] OneRow = [(448, 528), (356, 436), (264, 344), (170, 252), (126, 208)];

    /// <summary>The rows of a menu with <paramref name="secondRows"/> rows of second buttons (one or two).</summary>
    public static (float Portrait, float Landscape)[] RowsFor(int secondRows) => secondRows <= 1 ? OneRow : TwoRows;

    /// <summary>The menu's buttons, switches and their labels, each with its place in the portrait layout.</summary>
    private static List<(GameObject Target, Vector2 At)> ColumnOf(GameObject canvas, (float Portrait, float Landscape)[] rows)
    {
        var column = new List<(GameObject, Vector2)>();
        foreach (var child in canvas.Children)
        {
            float y = child.localPosition.Y;
            if (child.name is "title" or "emblem" or "btnQuit" || !rows.Any(r => r.Portrait == y)) continue;
            column.Add((child, new Vector2(child.localPosition.X, y)));
        }
        return column;
    }

    /// <summary>
    /// Lays the menu out for the world's reference: in portrait as built; in landscape the title over the figure on
    /// the left, the buttons and switches in their rows on the right (the same rows, so the keyboard's reading order
    /// is the same: Quit, Play, the ways to play, and down to the switches), Quit in the top corner.
    /// </summary>
    private static void Arrange(World world, GameObject canvas, Arrangement arrangement, List<(GameObject Target, Vector2 At)> column,
        (float Portrait, float Landscape)[] rows)
    {
        var rt = canvas.GetComponent<RectTransform>();
        if (rt is not null) rt.size = world.Reference;
        canvas.FindChild("panelSettings")?.FindChild("card")?.GetComponent<SettingsColumns>()?.Arrange(world.Landscape);
        if (!world.Landscape)
        {
            arrangement.Portrait();
            return;
        }
        var r = world.Reference;
        float right = MathF.Min(r.X / 2 + 320, r.X - EdgeMargin - ColumnHalf);
        // The left part ends clear of the buttons; the title and the figure stand in its middle, or facing the
        // column across the window's centre where the window is wide.
        float leftEnd = right - ColumnHalf - 20;
        float titleScale = MathF.Min(1.15f, (leftEnd - 2 * EdgeMargin) / TitleWidth);
        float half = TitleWidth * titleScale / 2;
        float left = MathF.Min(MathF.Max(leftEnd / 2, r.X - right), leftEnd - EdgeMargin - half);

        arrangement.Place(canvas.FindChild("background"), r / 2, r);
        arrangement.Place(canvas.FindChild("title"), new Vector2(left, 522), scale: titleScale);
        arrangement.Place(canvas.FindChild("emblem"), new Vector2(left, 262), scale: 1.4f * MathF.Min(1f, titleScale));
        foreach (var (target, at) in column)
        {
            float y = rows.First(row => row.Portrait == at.Y).Landscape;
            arrangement.Place(target, new Vector2(right + at.X - Theme.Width / 2, y));
        }
        arrangement.Place(canvas.FindChild("btnQuit"), new Vector2(r.X - 62, r.Y - 40));
    }
}
