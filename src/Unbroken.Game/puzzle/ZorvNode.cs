using System.Globalization;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// A point of the board, on the clickable child of a node object: its state (0 unvisited, 1 visited,
/// 2 head reached by a move), its colour, and the judging of every press on it.
/// </summary>
public sealed class ZorvNode : ColourFade
{
    public int state;

    /// <summary>The sprite of the head node of the stroke; absent before the first press of an attempt.</summary>
    public static SpriteRenderer? currentNode;

    public static readonly Color Unvisited = new(1f, 1f, 1f, 1f);
    public static readonly Color Visited = new(0.2f, 0.6f, 0.8f, 1f);
    public static readonly Color Head = new(0f, 1f, 0f, 1f);

    /// <summary>Sets the state and fades the sprite from the colour it shows now to the state's colour.</summary>
    public void changeState(int state_)
    {
        state = state_;
        FadeTo(state_ switch { 1 => Visited, 2 => Head, _ => Unvisited });
    }

    public override void OnPointerDown() => OnNodePressed();

    /// <summary>Judges a press on this node: the first press starts the stroke, a press across an unlit link moves the head.</summary>
    public void OnNodePressed()
    {
        var data = GameData.getInstance();
        if (data.isLock || data.isfail) return;
        var head = currentNode;
        if (head.IsLive() && ReferenceEquals(head, sprite)) return;
        if (!head.IsLive())
        {
            changeState(1);
            currentNode = sprite;
            return;
        }

        var headNode = head.gameObject.parent;
        var thisNode = gameObject.parent;
        var link = headNode is null || thisNode is null
            ? null
            : GameObject.Find(LinkNames.Of(NodeNumber(thisNode.name), NodeNumber(headNode.name)));
        var k = link.IsLive() ? link.GetComponentInChildren<ZorvLink>() : null;
        if (k is null)
        {
            data.FailLink = true;
            return;
        }
        data.FailLink = false;
        if (k.state == 1 || k.state == 2)
        {
            k.changeState(2);
            return;
        }

        k.changeState(1);
        changeState(2);
        head.GetComponent<ZorvNode>()?.changeState(1);
        currentNode = sprite;

        data.nLink--;
        if (data.nLink == 0)
        {
            // Saved first: a log that cannot be written must not come between a win and its save.
            data.main?.gameWin();
            Debug.Log(World.Current?.Store.HasUnsavedChanges == true ? "win (kept in memory until it can be saved)" : "win");
        }
    }

    /// <summary>The node number in an object's name: the digits between the first "_" and the next "_" or the end (node_12 gives 12).</summary>
    public static int NodeNumber(string objectName)
    {
        int first = objectName.IndexOf('_');
        if (first < 0) return 0;
        var rest = objectName.AsSpan(first + 1);
        int next = rest.IndexOf('_');
        if (next >= 0) rest = rest[..next];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}

/// <summary>The names of link objects, "linkLine_" + smaller + "_" + larger node number, made once per pair.</summary>
public static class LinkNames
{
    private static readonly Dictionary<long, string> names = new();

    public static string Of(int p, int q)
    {
        int lo = Math.Min(p, q), hi = Math.Max(p, q);
        long key = ((long)lo << 32) | (uint)hi;
        if (!names.TryGetValue(key, out var name))
        {
            name = "linkLine_" + NumberText.Of(lo) + "_" + NumberText.Of(hi);
            names[key] = name;
        }
        return name;
    }
}
