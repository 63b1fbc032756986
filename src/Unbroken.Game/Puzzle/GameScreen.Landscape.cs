using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

public static partial class GameScreen
{
    /// <summary>Width of the landscape column beside the board, in reference pixels.</summary>
    public const float ColumnWidth = 330f;
    private const float ColumnGap = 40f, SideMargin = 28f;
    /// <summary>The part of the landscape height the board's square takes, when the width allows.</summary>
    public const float LandscapeBoardShare = 0.88f;

    /// <summary>
    /// Where the board's square stands in the landscape reference <paramref name="reference"/> (its centre and side,
    /// in reference pixels) and the centre line of the column beside it.
    /// </summary>
    public static (Vector2 centre, float side, float column) LandscapeBoard(Vector2 reference)
    {
        float side = MathF.Min(reference.Y * LandscapeBoardShare, reference.X - ColumnWidth - ColumnGap - 2 * SideMargin);
        float left = (reference.X - (side + ColumnGap + ColumnWidth)) / 2f;
        return (new Vector2(left + side / 2f, reference.Y / 2f), side, left + side + ColumnGap + ColumnWidth / 2f);
    }

    /// <summary>
    /// Lays the screen out for the world's reference: in portrait as built; in landscape the camera shows the board
    /// as large as the height allows, on the left, and the bar, the clock, the instructions and the three buttons
    /// stand in a column on the right. The failure card, the two panels and the pause card come over the board.
    /// </summary>
    private static void Arrange(World world, GameObject canvas, Arrangement arrangement)
    {
        var cam = canvas.Scene?.Roots.FirstOrDefault(r => r.name == "gameCam")?.GetComponent<Camera>();
        var rt = canvas.GetComponent<RectTransform>();
        if (rt is not null) rt.size = world.Reference;
        var slot = canvas.FindChild("bannerSlot");
        if (slot?.GetComponent<BannerSlot>() is { } bannerSlot) bannerSlot.enabled = world.Landscape;
        if (!world.Landscape)
        {
            arrangement.Portrait();
            if (cam is not null)
            {
                cam.orthographicSize = ViewHalfHeight;
                cam.gameObject.localPosition = Vector3.Zero;
            }
            return;
        }

        var reference = world.Reference;
        var (board, side, cx) = LandscapeBoard(reference);
        float top = reference.Y;
        if (cam is not null)
        {
            float ppu = side / BoardSize;
            cam.orthographicSize = reference.Y / 2f / ppu;
            cam.gameObject.localPosition = new Vector3(BoardCentre.X - (board.X - reference.X / 2f) / ppu, BoardCentre.Y - (board.Y - reference.Y / 2f) / ppu, 0f);
        }

        arrangement.Place(canvas.FindChild("boardFocus"), board, new Vector2(side, side));
        arrangement.Place(canvas.FindChild("btnMain"), new Vector2(cx - 84, top - 56));
        arrangement.Place(canvas.FindChild("btnMenu"), new Vector2(cx + 84, top - 56));
        arrangement.Place(canvas.FindChild("lb_level"), new Vector2(cx, top - 148), new Vector2(256, 56), 1.25f);
        arrangement.Place(canvas.FindChild("timeBox"), new Vector2(cx, top - 226), scale: 1.3f);
        arrangement.Place(canvas.FindChild(ClockCaption.ObjectName), new Vector2(cx, top - 280), new Vector2(ColumnWidth - 10, 44));
        arrangement.Place(canvas.FindChild("lb_ins"), new Vector2(cx, top - 362), new Vector2(ColumnWidth - 10, 110));
        // Retry and Undo side by side across the column, the hint under them.
        arrangement.Place(canvas.FindChild("btnRetryB"), new Vector2(cx - ColumnWidth / 2f + 84, 236));
        arrangement.Place(canvas.FindChild("btnUndo"), new Vector2(cx + ColumnWidth / 2f - 76, 236));
        arrangement.Place(canvas.FindChild("btnTip"), new Vector2(cx, 150));
        arrangement.Place(canvas.FindChild("failCard"), new Vector2(board.X, board.Y - side / 2f + 52));
        arrangement.Place(slot, new Vector2(cx, 52), new Vector2(ColumnWidth, 60));
        arrangement.Place(canvas.FindChild("pause"), board, scale: side / PauseCard.BoardSide);
        arrangement.Place(canvas.FindChild("panels"), new Vector2(board.X, board.Y - WinPanel.ShownY * PanelScale));
    }
}
