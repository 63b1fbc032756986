using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// A screen's small labels at the size the player chose (<see cref="GameOptions.SmallTextScale"/>), and the room made
/// for them: rectangles that take another place and size while the text is larger. Follows every change of the
/// option at once; the screen's layout is its normal look.
/// </summary>
public sealed class LargeTextLook : Component
{
    private readonly List<(Text Label, float Size)> labels = new();
    private readonly List<(GameObject Target, Vector3 At, Vector2 Size, Vector3 LargeAt, Vector2 LargeSize)> rooms = new();

    /// <summary>The normal place and size of a rectangle and those it takes while the text is larger.</summary>
    public readonly record struct RoomPlace(Vector3 At, Vector2 Size, Vector3 LargeAt, Vector2 LargeSize);
    private bool watching;

    /// <summary>The look of the canvas (made on first use).</summary>
    public static LargeTextLook Of(GameObject canvas) => canvas.GetComponent<LargeTextLook>() ?? canvas.AddComponent<LargeTextLook>();

    /// <summary>The label grows with the option.</summary>
    public LargeTextLook Scale(Text label)
    {
        labels.Add((label, label.fontSize));
        Apply();
        return this;
    }

    /// <summary>The object takes this place and size (in its parent) while the text is larger.</summary>
    public LargeTextLook Room(GameObject target, Vector2 largeAt, Vector2 largeSize)
    {
        var rt = target.GetComponent<RectTransform>()!;
        rooms.Add((target, target.localPosition, rt.size, new Vector3(largeAt, target.localPosition.Z), largeSize));
        Apply();
        return this;
    }

    /// <summary>The label grows with the option and its rectangle takes this place and size meanwhile.</summary>
    public LargeTextLook Scale(Text label, Vector2 largeAt, Vector2 largeSize) => Scale(label).Room(label.gameObject, largeAt, largeSize);

    /// <summary>The room given to the object, if any.</summary>
    public RoomPlace? RoomOf(GameObject target)
    {
        foreach (var r in rooms)
            if (ReferenceEquals(r.Target, target)) return new RoomPlace(r.At, r.Size, r.LargeAt, r.LargeSize);
        return null;
    }

    /// <summary>Gives the object other places and sizes (another layout of the screen), and takes the one that fits now.</summary>
    public void SetRoom(GameObject target, RoomPlace place)
    {
        for (int i = 0; i < rooms.Count; i++)
            if (ReferenceEquals(rooms[i].Target, target))
            {
                rooms[i] = (target, place.At, place.Size, place.LargeAt, place.LargeSize);
                Apply();
                return;
            }
        rooms.Add((target, place.At, place.Size, place.LargeAt, place.LargeSize));
        Apply();
    }

    public override void Awake()
    {
        GameOptions.Changed += Apply;
        watching = true;
    }

    public override void OnDestroy()
    {
        if (watching) GameOptions.Changed -= Apply;
        watching = false;
    }

    private void Apply()
    {
        bool large = GameOptions.LargeText;
        foreach (var (label, size) in labels)
            if (label.IsLive()) label.fontSize = size * GameOptions.SmallTextScale;
        foreach (var (target, at, size, largeAt, largeSize) in rooms)
        {
            if (!target.IsLive()) continue;
            target.localPosition = large ? largeAt : at;
            var rt = target.GetComponent<RectTransform>();
            if (rt is not null) rt.size = large ? largeSize : size;
        }
    }
}
