using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

public static partial class EditorScreen
{
    private const float Margin = 30f, Gap = 40f;
    /// <summary>The widest and narrowest column beside the board, in reference pixels.</summary>
    private const float WidestColumn = 520f, NarrowestColumn = 380f;
    /// <summary>The largest side of the board's card in a landscape window.</summary>
    private const float LargestCard = 660f;

    /// <summary>The tools in reading order, two a row in the landscape column.</summary>
    private static readonly string[] Tools = ["btnEdUndo", "btnEdDelete", "btnEdClear", "btnEdTest", "btnEdSave", "btnEdMine", "btnEdCopy", "btnEdPaste"];

    /// <summary>
    /// Where the board's card stands in the landscape reference <paramref name="reference"/>: its centre and side,
    /// and the column beside it (its centre and width).
    /// </summary>
    public static (Vector2 centre, float side, float column, float width) LandscapeBoard(Vector2 reference)
    {
        float width = Math.Clamp(reference.X - 2 * Margin - Gap - LargestCard, NarrowestColumn, WidestColumn);
        float side = MathF.Min(MathF.Min(LargestCard, reference.Y - 2 * Margin), reference.X - 2 * Margin - Gap - width);
        float left = (reference.X - (side + Gap + width)) / 2f;
        return (new Vector2(left + side / 2f, reference.Y / 2f), side, left + side + Gap + width / 2f, width);
    }

    /// <summary>
    /// Lays the editor out for the world's reference: in portrait as built; in landscape the board as large as the
    /// height allows on the left (the same 0..450 units over a larger square), and beside it the back button and the
    /// title, the verdict, the tools two a row in their reading order, and the status line. The panels come centred
    /// over the whole window.
    /// </summary>
    private static void Arrange(World world, GameObject canvas, Arrangement arrangement)
    {
        if (!arrangement.Begin(world, canvas)) return;
        var r = world.Reference;
        var (board, side, cx, width) = LandscapeBoard(r);
        float colLeft = cx - width / 2f;
        arrangement.Place(canvas.FindChild("background"), r / 2, r);
        arrangement.Place(canvas.FindChild("editorBoard"), board, scale: side / (BoardSide + 40));
        arrangement.Place(canvas.FindChild("btnBack"), new Vector2(colLeft + 62, r.Y - 52));
        arrangement.Place(canvas.FindChild("lb_title"), new Vector2(colLeft + 132 + (width - 132) / 2f, r.Y - 50), new Vector2(width - 140, 50));
        arrangement.Place(canvas.FindChild("verdictCard"), new Vector2(cx, r.Y - 150), scale: MathF.Min(1f, width / 508f));
        // The tools a little larger than in portrait, and as wide as half the column.
        const float toolScale = 1.15f;
        var tool = new Vector2((width / 2f - 8f) / toolScale, 58f);
        for (int i = 0; i < Tools.Length; i++)
        {
            float x = cx + (i % 2 == 0 ? -1 : 1) * (width / 4f + 2f);
            float y = r.Y - 256 - (i / 2) * 80;
            var button = canvas.FindChild(Tools[i]);
            arrangement.Place(button, new Vector2(x, y), tool, toolScale);
            arrangement.Place(button?.FindChild("Text"), Vector2.Zero, tool - new Vector2(16, 8));
        }
        arrangement.Place(canvas.FindChild("lb_status"), new Vector2(cx, r.Y - 256 - 3 * 80 - 70), new Vector2(width, 30));
    }
}
