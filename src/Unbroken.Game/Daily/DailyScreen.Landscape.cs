using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

public static partial class DailyScreen
{
    private const float Margin = 40f, Gap = 48f, CardSide = 440f;
    /// <summary>The widest and narrowest column of the details and buttons, in reference pixels.</summary>
    private const float WidestColumn = 480f, NarrowestColumn = 400f;

    /// <summary>
    /// Lays the screen out for the world's reference: in portrait as built; in landscape the figure's card as large
    /// as the height allows on the left, and on the right the title and the date, the stars, the best time and the
    /// streak, Play and Copy code, with the back button in the top corner.
    /// </summary>
    private static void Arrange(World world, GameObject canvas, Arrangement arrangement)
    {
        if (!arrangement.Begin(world, canvas)) return;
        var r = world.Reference;
        // The card stays under the back button in the corner.
        float column = Math.Clamp(r.X - 2 * Margin - Gap - (r.Y - 140), NarrowestColumn, WidestColumn);
        float side = MathF.Min(r.Y - 140, r.X - 2 * Margin - Gap - column);
        float left = (r.X - (side + Gap + column)) / 2f;
        float fx = left + side / 2f, cx = left + side + Gap + column / 2f;
        arrangement.Place(canvas.FindChild("background"), r / 2, r);
        arrangement.Place(canvas.FindChild("btnBack"), new Vector2(78, r.Y - 52));
        arrangement.Place(canvas.FindChild("dailyCard"), new Vector2(fx, MathF.Min(r.Y / 2f - 10, r.Y - 100 - side / 2f)), scale: side / CardSide);
        arrangement.Place(canvas.FindChild("lb_title"), new Vector2(cx, 560));
        arrangement.Place(canvas.FindChild("lb_date"), new Vector2(cx, 512));
        for (int i = 0; i < 3; i++)
            arrangement.Place(canvas.FindChild("dailyStar" + NumberText.Of(i + 1)), new Vector2(cx - 54 + i * 54, 430));
        arrangement.Place(canvas.FindChild("lb_best"), new Vector2(cx, 372));
        arrangement.Place(canvas.FindChild("lb_streak"), new Vector2(cx, 336));
        arrangement.Place(canvas.FindChild("btnDailyPlay"), new Vector2(cx, 254));
        arrangement.Place(canvas.FindChild("btnDailyCode"), new Vector2(cx, 172));
        arrangement.Place(canvas.FindChild("lb_note"), new Vector2(cx, 128));
    }
}
