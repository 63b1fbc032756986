using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Moves a screen's objects to their places in a landscape layout and back to where the portrait layout built
/// them: the first move of an object keeps its portrait place, size and scale (and the room the larger text gives
/// it), and <see cref="Portrait"/> puts every moved object back.
/// </summary>
public sealed class Arrangement
{
    private sealed record Kept(Vector3 At, Vector2? Size, Vector3 Scale, LargeTextLook.RoomPlace? Room);

    private readonly Dictionary<GameObject, Kept> kept = new();
    private readonly LargeTextLook? look;

    public Arrangement(LargeTextLook? look = null) => this.look = look;

    /// <summary>
    /// Puts the object at <paramref name="at"/> in its parent, with that rectangle size and scale when given. An
    /// object that takes another room with the larger text keeps that room's offset from its normal place.
    /// </summary>
    public void Place(GameObject? target, Vector2 at, Vector2? size = null, float? scale = null)
    {
        if (!target.IsLive()) return;
        var rt = target.GetComponent<RectTransform>();
        if (!kept.TryGetValue(target, out var first))
        {
            first = new Kept(target.localPosition, rt?.size, target.localScale, look?.RoomOf(target));
            kept[target] = first;
        }
        var place = new Vector3(at, first.At.Z);
        var newSize = size ?? first.Size ?? Vector2.Zero;
        if (first.Room is { } room)
        {
            // The same shift and growth as in the portrait layout.
            look!.SetRoom(target, new LargeTextLook.RoomPlace(place, newSize, place + (room.LargeAt - room.At), newSize + (room.LargeSize - room.Size)));
        }
        else
        {
            target.localPosition = place;
            if (rt is not null && size is { } s) rt.size = s;
        }
        target.localScale = scale is { } k ? new Vector3(k, k, 1f) : first.Scale;
    }

    /// <summary>
    /// Fits a screen's canvas to the world's reference size; in a portrait window puts every moved object back and
    /// answers false, in a landscape one answers true for the screen to place its objects.
    /// </summary>
    public bool Begin(World world, GameObject canvas)
    {
        var rt = canvas.GetComponent<RectTransform>();
        if (rt is not null) rt.size = world.Reference;
        if (world.Landscape) return true;
        Portrait();
        return false;
    }

    /// <summary>Puts every moved object back in its portrait place.</summary>
    public void Portrait()
    {
        foreach (var (target, first) in kept)
        {
            if (!target.IsLive()) continue;
            target.localScale = first.Scale;
            if (first.Room is { } room)
            {
                look!.SetRoom(target, room);
                continue;
            }
            target.localPosition = first.At;
            var rt = target.GetComponent<RectTransform>();
            if (rt is not null && first.Size is { } s) rt.size = s;
        }
    }
}
