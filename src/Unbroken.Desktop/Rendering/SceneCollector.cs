using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// Turns the loaded scenes into the frame's draw list, without allocating once its buffers have grown:
/// first the world's sprites through the main camera, by sorting order and then scene order (world-space canvases
/// take their place among them by their own sorting order), then every screen canvas by sorting order, each subtree
/// in sibling order. Inactive objects, disabled components, fully transparent paint and whatever lies wholly outside
/// the window (the level pages beside the one shown) are left out.
/// </summary>
public sealed class SceneCollector
{
    private Entry[] worldEntries = new Entry[128];
    /// <summary>Where the objects this walk reads lie, for the next frame to fetch ahead (see <see cref="ScenePrefetch"/>).</summary>
    public ScenePrefetch Prefetch { get; } = new();
    private int worldCount;
    private Entry[] canvasEntries = new Entry[16];
    private int canvasCount;

    /// <summary>The colour of the letterbox bars and of a window with no camera.</summary>
    public Rgba Backdrop { get; set; } = new(20, 24, 40, 255);

    private struct Entry
    {
        public int Order;
        public object Source;
        /// <summary>The sprite's own world transform, or the world transform of a canvas's parent.</summary>
        public Matrix3x2 World;
        public bool WorldCanvas;
    }

    /// <summary>Sorts by order, keeping scene order among equals. An insertion sort: the lists are short, mostly in order already, and it allocates nothing.</summary>
    private static void SortByOrder(Entry[] entries, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && entries[j].Order > e.Order)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }

    public void Collect(World world, DrawList list)
    {
        world.MakeCurrent();
        list.Clear();
        int sw = world.Input.ScreenWidth, sh = world.Input.ScreenHeight;
        list.ScreenWidth = sw;
        list.ScreenHeight = sh;
        var view = world.View;
        list.View = new Vector4(view.X, sh - (view.Y + view.Height), view.Width, view.Height);
        // Window pixels with the origin at the bottom left, to the screen's top-left origin.
        var flip = new Matrix3x2(1, 0, 0, -1, 0, sh);

        worldCount = canvasCount = 0;
        Prefetch.Start();
        VisitRoots(world.Scenes.Active.Roots);
        VisitRoots(world.Scenes.Persistent.Roots);

        var cam = Camera.main;
        list.ClearColor = cam is not null ? Rgba.From(cam.backgroundColor) : Backdrop;
        list.Backdrop = Backdrop;
        if (cam is not null && worldCount > 0)
        {
            var toScreen = CameraToScreen(cam, view) * flip;
            SortByOrder(worldEntries, worldCount);
            for (int i = 0; i < worldCount; i++)
            {
                ref var e = ref worldEntries[i];
                if (e.WorldCanvas) EmitUi(list, (GameObject)e.Source, e.World * toScreen);
                else AddSprite(list, (SpriteRenderer)e.Source, e.World * toScreen);
            }
        }

        list.CanvasStart = list.Count;
        SortByOrder(canvasEntries, canvasCount);
        for (int i = 0; i < canvasCount; i++)
        {
            ref var e = ref canvasEntries[i];
            EmitUi(list, (GameObject)e.Source, e.World * flip);
        }

        DropHidden(list);

        // Drop the references the entries hold, so nothing destroyed is kept alive by the buffers.
        Array.Clear(worldEntries, 0, worldCount);
        Array.Clear(canvasEntries, 0, canvasCount);
    }

    /// <summary>
    /// An opaque rectangle that covers the whole view hides everything painted before it: the last such becomes the
    /// colour the window is cleared to (when it covers the letterbox bars too, or they are of its colour) and what it
    /// hides is dropped. A screen's full-size background costs no painting that way.
    /// </summary>
    private static void DropHidden(DrawList list)
    {
        var view = list.View;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            ref var item = ref list[i];
            // Only an opaque rectangle that stays a rectangle on the screen (no rotation, no shear).
            bool coversWindow = item.IsRectangleOver(0, 0, list.ScreenWidth, list.ScreenHeight, leastAlpha: 255);
            if (!coversWindow && !(item.Color == list.Backdrop && item.IsRectangleOver(view.X, view.Y, view.Z, view.W, leastAlpha: 255))) continue;
            list.ClearColor = item.Color;
            list.RemoveFirst(i + 1);
            return;
        }
    }

    /// <summary>World units to window pixels (origin bottom-left) through the camera, as the engine's picking sees them.</summary>
    public static Matrix3x2 CameraToScreen(Camera cam, ViewRect view)
    {
        float ppu = view.Height / (2f * cam.orthographicSize);
        var c = cam.gameObject.position;
        return Matrix3x2.CreateTranslation(-c.X, -c.Y)
             * Matrix3x2.CreateScale(ppu)
             * Matrix3x2.CreateTranslation(view.X + view.Width / 2f, view.Y + view.Height / 2f);
    }

    private void VisitRoots(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix3x2.Identity);
    }

    private void Visit(GameObject o, Matrix3x2 parentWorld)
    {
        if (o.IsDestroyed || !o.activeSelfFlag) return;
        var comps = o.ComponentsNow;
        Note(o, comps);
        bool sprites = false;
        for (int i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            Prefetch.Add(c, ComponentLines);
            // (The object is live, so a component is destroyed only by its own flag.)
            if (c is Canvas canvas && !canvas.IsDestroyed)
            {
                // A canvas and all below it are painted as one, in the canvas pass (or among the sprites when it lives in the world).
                if (!canvas.enabled) return;
                if (canvas.worldSpace) Push(ref worldEntries, ref worldCount, canvas.sortingOrder, o, parentWorld, true);
                else Push(ref canvasEntries, ref canvasCount, canvas.sortingOrder, o, parentWorld, false);
                return;
            }
            sprites |= c is SpriteRenderer;
        }
        var children = o.ChildrenNow;
        Prefetch.Add(children);
        // An object with nothing to paint and nothing below it needs no placement.
        if (!sprites && children.Length == 0) return;
        var world = o.localMatrix * parentWorld;
        if (sprites)
            for (int i = 0; i < comps.Length; i++)
                if (comps[i] is SpriteRenderer sr && !sr.IsDestroyed && sr.enabled && sr.sprite is not null)
                {
                    Prefetch.Add(sr.sprite, ComponentLines);
                    Push(ref worldEntries, ref worldCount, sr.sortingOrder, sr, world, false);
                }
        for (int i = 0; i < children.Length; i++) Visit(children[i], world);
    }

    /// <summary>An object's own fields take a few cache lines; a component's or a sprite's, about two.</summary>
    private const int ObjectLines = 3, ComponentLines = 2;

    /// <summary>Notes an object, its two lists and their components for the next frame's fetch.</summary>
    private void Note(GameObject o, ReadOnlySpan<Component> comps)
    {
        Prefetch.Add(o, ObjectLines);
        Prefetch.Add(o.Components, 1);
        Prefetch.Add(o.Children, 1);
        Prefetch.Add(comps);
    }

    private void Push(ref Entry[] buffer, ref int count, int order, object source, Matrix3x2 world, bool worldCanvas)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = new Entry { Order = order, Source = source, World = world, WorldCanvas = worldCanvas };
    }

    private static void AddSprite(DrawList list, SpriteRenderer sr, Matrix3x2 toScreen)
    {
        var sprite = sr.sprite!;
        var colour = Rgba.From(sr.color);
        if (colour.A == 0) return;
        var size = sprite.UnitSize;
        var min = -sprite.pivot * size;
        if (!OnScreen(list, toScreen, min, size, 0)) return;
        ref var item = ref list.Add();
        item.Transform = toScreen;
        item.Min = min;
        item.Size = size;
        item.Color = colour;
        item.Thickness = sprite.thickness;
        item.Corner = sprite.pixelsPerUnit > 0 ? sprite.cornerRadius / sprite.pixelsPerUnit : 0f;
        SetFill(ref item, sprite);
    }

    private static void SetFill(ref DrawItem item, Sprite? sprite)
    {
        if (sprite is null) { item.Kind = DrawKind.Shape; item.Shape = ShapeKind.Rectangle; }
        else if (sprite.shape == ShapeKind.None)
        {
            item.Kind = sprite.texturePath is null ? DrawKind.Shape : DrawKind.Texture;
            item.Shape = ShapeKind.Rectangle;
            item.Source = sprite;
        }
        else { item.Kind = DrawKind.Shape; item.Shape = sprite.shape; }
    }

    private void EmitUi(DrawList list, GameObject o, Matrix3x2 parent)
    {
        if (o.IsDestroyed || !o.activeSelfFlag) return;
        var m = o.localMatrix * parent;
        RectTransform? rt = null;
        Image? image = null;
        Text? text = null;
        Selectable? control = null;
        var comps = o.ComponentsNow;
        Note(o, comps);
        for (int i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            Prefetch.Add(c, ComponentLines);
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case Image img: image ??= img; break;
                case Text t: text ??= t; break;
                case Selectable s: if (s.enabled) control ??= s; break;
            }
        }

        if (rt is not null)
        {
            var (min, _) = rt.LocalRect;
            // A rectangle that holds its children, wholly off the screen (with a margin for glows and strokes), hides them all.
            if (rt.holdsChildren && !OnScreen(list, m, min, rt.size, 0.1f * MathF.Max(rt.size.X, rt.size.Y))) return;
            if (image is not null && image.enabled)
            {
                Prefetch.Add(image.sprite, ComponentLines);
                AddImage(list, image, control, m, min, rt.size);
            }
            if (text is not null && text.enabled && !string.IsNullOrEmpty(text.text))
            {
                Prefetch.Add(text.text, 1);
                AddText(list, text, m, min, rt.size);
            }
        }

        var children = o.ChildrenNow;
        Prefetch.Add(children);
        for (int i = 0; i < children.Length; i++) EmitUi(list, children[i], m);
    }

    private static void AddImage(DrawList list, Image image, Selectable? control, Matrix3x2 m, Vector2 min, Vector2 size)
    {
        var c = image.color;
        if (control is not null)
        {
            // A control's own image shows its state: dimmed while it cannot be used, darker while it is held,
            // lighter while the pointer rests over it.
            if (!control.interactable) c = Multiply(c, control.disabledTint);
            else if (control.IsPressed) c = Multiply(c, control.pressedTint);
            else if (control.IsHovered) c = Multiply(c, control.hoverTint);
        }
        var colour = Rgba.From(c);
        if (colour.A == 0 || !OnScreen(list, m, min, size, 0)) return;
        ref var item = ref list.Add();
        item.Transform = m;
        item.Min = min;
        item.Size = size;
        item.Color = colour;
        var sprite = image.sprite;
        item.Corner = sprite?.cornerRadius ?? 0f;
        item.Thickness = sprite?.thickness ?? 0f;
        SetFill(ref item, sprite);
    }

    private static void AddText(DrawList list, Text text, Matrix3x2 m, Vector2 min, Vector2 size)
    {
        var colour = Rgba.From(text.color);
        // Text may spill out of its rectangle: a margin of its size on every side.
        if (colour.A == 0 || !OnScreen(list, m, min, size, text.fontSize * 2)) return;
        ref var item = ref list.Add();
        item.Kind = DrawKind.Text;
        item.Transform = m;
        item.Min = min;
        item.Size = size;
        item.Color = colour;
        item.Source = text;
        item.Text = text.text;
        item.FontSize = text.fontSize;
        item.LineSpacing = text.lineSpacing;
        item.TextFlags = TextFlagsOf(text);
    }

    /// <summary>A label's alignment, wrapping and shrinking, as one number of its draw item.</summary>
    internal static int TextFlagsOf(Text text) => (int)text.alignment | (text.wrap ? 1 << 8 : 0) | (text.shrinkToFit ? 1 << 9 : 0);

    /// <summary>Whether any of the rectangle (grown by <paramref name="margin"/> local units) falls in the window.</summary>
    private static bool OnScreen(DrawList list, Matrix3x2 m, Vector2 min, Vector2 size, float margin)
    {
        var box = PixelBox.Of(min - new Vector2(margin), min + size + new Vector2(margin), m);
        // NaN anywhere (a broken transform) paints nothing.
        return box.MaxX >= 0 && box.MinX <= list.ScreenWidth && box.MaxY >= 0 && box.MinY <= list.ScreenHeight;
    }

    private static Unbroken.Engine.Color Multiply(Unbroken.Engine.Color a, Unbroken.Engine.Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
