using Unbroken.Engine;

namespace Unbroken.Game;

// The page the screen opens on.
public abstract partial class LevelMenuBase
{
    /// <summary>The page shown when the screen opens (the first unless the layout asks for another).</summary>
    public int startPage;

    /// <summary>Puts the strip on <see cref="startPage"/> at once, without a slide, and lights its dot.</summary>
    private void ShowStartPage()
    {
        if (startPage <= 0 || gContainer.Count == 0) return;
        page = Math.Clamp(startPage, 0, Math.Min(pages, gContainer.Count - 1));
        var target = gContainer[page];
        if (target.parent is { } strip) strip.localPosition = strip.localPosition with { X = -target.localPosition.X };
        setpageDot();
        ShowPageTitle();
    }
}
