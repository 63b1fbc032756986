using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The look shared by every screen: calm dark navy, bright readable lines, rounded shapes.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Rgb(20, 24, 40);
    public static readonly Color BackgroundTop = Color.Rgb(30, 37, 66);
    public static readonly Color Card = Color.Rgb(33, 40, 70);
    public static readonly Color CardBorder = Color.Rgb(58, 68, 110);
    public static readonly Color Button = Color.Rgb(44, 53, 92);
    public static readonly Color Accent = new(0.2f, 0.6f, 0.8f, 1f);
    public static readonly Color AccentSoft = Color.Rgb(51, 153, 204, 90);
    /// <summary>The head of a stroke, and "this works", in the chosen palette.</summary>
    public static Color Head => BoardPalette.Current.Head;
    /// <summary>A failed link, and "this is wrong", in the chosen palette.</summary>
    public static Color Fail => BoardPalette.Current.Failed;
    public static readonly Color Gold = Color.Rgb(255, 201, 64);
    public static readonly Color StarOff = Color.Rgb(70, 80, 120);
    public static readonly Color Text = Color.Rgb(242, 244, 250);
    public static readonly Color TextSoft = Color.Rgb(154, 163, 192);
    public static readonly Color Overlay = new(0.03f, 0.04f, 0.08f, 0.72f);

    public const float TitleSize = 56f;
    public const float HeadingSize = 40f;
    public const float BodySize = 28f;
    public const float SmallSize = 22f;
    public const float ButtonRadius = 22f;
    public const float PanelRadius = 28f;

    /// <summary>The portrait reference size of every screen.</summary>
    public const float Width = 540f;
    public const float Height = 960f;
}
