using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

// The keyboard on the level pages: the arrows walk a row of tiles and turn the page at its edge.
public abstract partial class LevelMenuBase
{
    /// <summary>
    /// Left and Right on a level tile: to the tile beside it on its page, or past the page's edge to the tile at
    /// the same row's other end on the next page that way (the page turns). At the first and last page's outer
    /// edge the focus stays where it is. On the dot row (one stop of the focus) they turn the page, and the focus
    /// goes with its dot.
    /// </summary>
    public bool Steer(Selectable focused, FocusDirection direction)
    {
        if (direction is not (FocusDirection.Left or FocusDirection.Right) || IsLeaving) return false;
        if (DotOf(focused.gameObject) >= 0)
        {
            // Along the dot row: the page beside, and the focus with its dot.
            turnPage(direction == FocusDirection.Right ? 1 : -1);
            if (page < pageDots.Count && pageDots[page].GetComponentInChildren<Button>() is { } dot) world.Focus.Focus(dot);
            return true;
        }
        int at = PageOf(focused.gameObject);
        if (at < 0) return false;
        int step = direction == FocusDirection.Right ? 1 : -1;
        var here = focused.gameObject.localPosition;
        Selectable? beside = null;
        float nearest = float.MaxValue;
        foreach (var tile in gContainer[at].Children)
        {
            var d = tile.localPosition - here;
            if (MathF.Abs(d.Y) > 1f || d.X * step <= 0.5f || MathF.Abs(d.X) >= nearest) continue;
            if (tile.GetComponent<Button>() is not { CanFocus: true } b) continue;
            beside = b;
            nearest = MathF.Abs(d.X);
        }
        if (beside is not null)
        {
            world.Focus.Focus(beside);
            return true;
        }
        int target = at + step;
        if (target < 0 || target >= gContainer.Count || target > pages) return true;
        page = at;
        turnPage(step);
        // The row's other end on the new page: its first tile going right, its last going left.
        GameObject? end = null;
        foreach (var tile in gContainer[target].Children)
            if (MathF.Abs(tile.localPosition.Y - here.Y) <= 1f && tile.activeSelfFlag
                && (end is null || (tile.localPosition.X - end.localPosition.X) * step < 0))
                end = tile;
        FocusTile(target, end?.localPosition ?? here);
        return true;
    }

    /// <summary>The page a dot stands for when the object is the part of it that takes presses, or −1.</summary>
    private int DotOf(GameObject o) => o.parent is { } dot ? pageDots.IndexOf(dot) : -1;

    /// <summary>The page a level tile is on, or −1 for anything else.</summary>
    private int PageOf(GameObject o)
    {
        var parent = o.parent;
        if (parent is null || o.GetComponent<LevelTileLook>() is null) return -1;
        return gContainer.IndexOf(parent);
    }

    /// <summary>The focus to the open tile nearest that place on the page, or to Continue when the page has none open.</summary>
    private void FocusTile(int onPage, Vector3 aim)
    {
        if (onPage < 0 || onPage >= gContainer.Count) return;
        var tiles = gContainer[onPage].Children;
        Selectable? best = null;
        float nearest = float.MaxValue;
        foreach (var tile in tiles)
        {
            if (tile.GetComponent<Button>() is not { CanFocus: true } b) continue;
            float d = Vector3.DistanceSquared(tile.localPosition, aim);
            if (d >= nearest) continue;
            best = b;
            nearest = d;
        }
        best ??= GameObject.Find("confirm")?.GetComponent<Button>();
        world.Focus.Focus(best);
    }
}
