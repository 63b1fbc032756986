/*
 * Boots an engine world on one scene laid out by the test's callback, with a recording audio
 * device and a fake platform. The test then advances time with Step and looks objects up with
 * Find. The static helpers build common objects for such a layout and hold no state of their own.
 */
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Desktop.Tests.Support;

/// <summary>A world running one small scene built by the test, without a window: the fixture of the in-process tests.</summary>
public sealed class SmallWorld : IDisposable
{
    private readonly TempFolder content = new();

    /// <summary>
    /// The screen size and the layout are in place before Boot, which gets the scene only by its
    /// registered name.
    /// </summary>
    public SmallWorld(Action<Scene> layout, int width = 540, int height = 960)
    {
        World = new World(new WorldOptions { ContentRoot = content.Path, Audio = new RecordingAudioDevice(), Platform = new FakePlatform() });
        World.SetScreenSize(width, height);
        World.Scenes.Register("Small", layout);
        World.Boot("Small");
    }

    public World World { get; }

    public void Step(int frames = 1)
    {
        // Simulated time, independent of the clock: 30 frames are half a second.
        for (int i = 0; i < frames; i++) World.Step(1.0 / 60);
    }

    /// <summary>
    /// Searches through the engine's static lookup, not this instance's World, and throws so that a
    /// missing object is reported by name.
    /// </summary>
    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>A screen canvas laid out in reference pixels, as the game's screens build them.</summary>
    public static GameObject Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // Equals the constructor's default screen size, but does not follow another size passed
        // there.
        rt.size = new Vector2(540, 960);
        rt.pivot = Vector2.Zero;
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    public static Image Box(GameObject parent, string name, Vector2 centre, Vector2 size, Color color, ShapeKind shape = ShapeKind.Rectangle)
    {
        var go = new GameObject(name, parent);
        // Relative to the parent, as is the position in Dot.
        go.localPosition = new Vector3(centre, 0);
        go.AddComponent<RectTransform>().size = size;
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(shape, size.X, size.Y, 1f);
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    public static SpriteRenderer Dot(string name, Vector2 at, int order = 0, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        go.localPosition = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Shape(ShapeKind.Circle, 40, 40, 100f);
        sr.sortingOrder = order;
        return sr;
    }

    public static Camera Camera(float halfHeight = 8f)
    {
        var cam = new GameObject("gameCam").AddComponent<Camera>();
        // Half the visible height: the default 8 shows 16 units from bottom to top.
        cam.orthographicSize = halfHeight;
        return cam;
    }

    public void Dispose()
    {
        // The world goes first because its content root is the temporary folder.
        World.Dispose();
        content.Dispose();
    }
}
