/*
 * Parses the colours once, when the class is first used, into read-only fields that the icon and
 * the preview draw with.
 */
using SkiaSharp;

namespace Unbroken.ArtForge;

/// <summary>The colours of the game's look, shared with graphic/palette.md.</summary>
public static class Palette
{
    public static readonly SKColor BackgroundTop = SKColor.Parse("#1B2139");
    public static readonly SKColor BackgroundBottom = SKColor.Parse("#0F1322");
    public static readonly SKColor Card = SKColor.Parse("#1F2742");
    public static readonly SKColor LinkUnlit = SKColor.Parse("#FFFFFF");
    /// <summary>
    /// Each hex pair is the fraction in brackets times 255: 0x33 is 51, or 0.2; 0x99 is 153, or
    /// 0.6.
    /// </summary>
    public static readonly SKColor LinkLit = SKColor.Parse("#3399CC");      // (0.2, 0.6, 0.8)
    public static readonly SKColor LinkLitCore = SKColor.Parse("#9ED6F2");
    public static readonly SKColor Head = SKColor.Parse("#00FF00");         // (0, 1, 0)
    public static readonly SKColor Point = SKColor.Parse("#FFFFFF");
    public static readonly SKColor TextSoft = SKColor.Parse("#A9B2C8");
}
