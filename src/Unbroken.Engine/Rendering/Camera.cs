using System.Numerics;

namespace Unbroken.Engine;

/// <summary>
/// An orthographic camera: its object's position is the centre of the view, <see cref="orthographicSize"/>
/// half the view's height in world units. It shows the letterboxed view rectangle of the window.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.black;

    /// <summary>The camera that draws the world: the first live one.</summary>
    public static Camera? main
    {
        get
        {
            var cams = World.Current?.Cameras;
            if (cams is null) return null;
            foreach (var c in cams)
                if (c.isActiveAndEnabled) return c;
            return null;
        }
    }

    public override void Awake() => world.Cameras.Add(this);
    public override void OnDestroy() => world.Cameras.Remove(this);

    /// <summary>World units per pixel of the view.</summary>
    public float UnitsPerPixel => orthographicSize * 2f / world.View.Height;

    /// <summary>A screen point (pixels, origin bottom-left) in the world, at depth 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var view = world.View;
        float upp = UnitsPerPixel;
        var c = gameObject.position;
        float x = c.X + (screen.X - (view.X + view.Width / 2f)) * upp;
        float y = c.Y + (screen.Y - (view.Y + view.Height / 2f)) * upp;
        return new Vector3(x, y, 0);
    }

    /// <summary>A world point on the screen (pixels, origin bottom-left).</summary>
    public Vector2 WorldToScreenPoint(Vector3 worldPoint)
    {
        var view = world.View;
        float ppu = 1f / UnitsPerPixel;
        var c = gameObject.position;
        return new Vector2(view.X + view.Width / 2f + (worldPoint.X - c.X) * ppu, view.Y + view.Height / 2f + (worldPoint.Y - c.Y) * ppu);
    }

    /// <summary>Every collider under the screen point, in scene order (see <see cref="Physics2D.OverlapPointAll"/>).</summary>
    public void RaycastAll(Vector3 screenPoint, List<Collider2D> hits)
    {
        var w = ScreenToWorldPoint(screenPoint);
        Physics2D.OverlapPointAll(new Vector2(w.X, w.Y), hits);
    }
}

/// <summary>The part of the window the game shows: the portrait reference size scaled to fit and centred.</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height, float Scale);
