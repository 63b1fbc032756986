using System.Globalization;
using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

/// <summary>
/// A point of the board, on the clickable child of a node object: its state (0 unvisited, 1 visited,
/// 2 head reached by a move), its colour, and the judging of every press on it.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed class ZorvNode : ColourFade
{
    public int state;

    /// <summary>The sprite of the head node of the stroke; absent before the first press of an attempt.</summary>
    public static SpriteRenderer? currentNode
    {
        get => World.Current is { } w ? PlaySession.Of(w).CurrentNode : null;
        set => PlaySession.Current.CurrentNode = value;
    }

    public static Color Unvisited => BoardPalette.Current.Idle;
    public static Color Visited => BoardPalette.Current.Lit;
    public static Color Head => BoardPalette.Current.Head;

    /// <summary>Sets the state and fades the sprite from the colour it shows now to the state's colour.</summary>
    public void changeState(int state_)
    {
        state = state_;
        FadeTo(StateColour);
    }

    protected override Color StateColour => state switch { 1 => Visited, 2 => Head, _ => Unvisited };

    public override void OnPointerDown() => OnNodePressed();

    /// <summary>
    /// Judges a press on this node against the attempt of the board: the first press starts the stroke, a press
    /// across an unlit link moves the head, a press across a lit link fails the attempt. Returns what the move did
    /// (<see cref="MoveResult.Ignored"/> while the board takes no presses).
    /// </summary>
    public MoveResult OnNodePressed()
    {
        var data = GameData.getInstance();
        if (data.isLock || data.isfail) return MoveResult.Ignored;
        var main = data.main;
        var parent = gameObject.parent;
        if (!main.IsLive() || parent is null) return MoveResult.Ignored;
        return main.Press(this, NodeNumber(parent.name));
    }

    /// <summary>The sprite of this point, which <see cref="currentNode"/> holds while it is the head.</summary>
    internal SpriteRenderer? Sprite => sprite;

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

/// <summary>
/// The names of link objects, "linkLine_" + smaller + "_" + larger node number, made once per pair. The names never
/// change, so one table serves every world, whichever thread it runs on.
/// </summary>
public static class LinkNames
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> names = new();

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
