using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Sizes a panel's card for the window, centred where its shade puts it: in a landscape window a card laid out in
/// the portrait reference (the layers above every screen, a screen without a landscape layout) grows to the size it
/// would have in the landscape reference, so its text reads as the landscape screens' does; and a card taller or
/// wider than the window shrinks until it fits, with a margin. It follows the window while it is shown.
/// </summary>
public sealed class CardFit : Component
{
    /// <summary>The part of the window's height and width a card may take at most.</summary>
    public const float Room = 0.96f;

    public override void OnEnable() => Fit();
    public override void Update() => Fit();

    /// <summary>The scale, in window pixels per reference pixel, the landscape reference has in this window.</summary>
    public static float LandscapeScale(World world)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        float width = world.Options.LandscapeHeight * Math.Clamp(w / h, world.Options.LandscapeFrom, world.Options.WidestLandscape);
        return MathF.Min(w / width, h / world.Options.LandscapeHeight);
    }

    /// <summary>Sets the card's scale for the window now.</summary>
    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        var parent = gameObject.parent;
        if (rt is null || parent is null) return;
        var m = parent.localToWorld;
        float outer = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        if (!(outer > 1e-4f) || !float.IsFinite(outer)) return;
        float want = world.WindowIsLandscape ? MathF.Max(outer, LandscapeScale(world)) : outer;
        var size = rt.size;
        if (size.X > 0) want = MathF.Min(want, Room * world.Input.ScreenWidth / size.X);
        if (size.Y > 0) want = MathF.Min(want, Room * world.Input.ScreenHeight / size.Y);
        float k = want / outer;
        if (MathF.Abs(gameObject.localScale.X - k) > 1e-4f) gameObject.localScale = new Vector3(k, k, 1f);
    }
}
