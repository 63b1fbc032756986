using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>The control under the resting pointer: what it lights, the pointer's shape, and the frames it asks for.</summary>
public class HoverTests
{
    /// <summary>Two buttons, a locked one nobody listens to, a text field and a hidden panel that covers them all.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly Dictionary<string, Selectable> Controls = new();
        public readonly GameObject Panel;

        public Screen()
        {
            var canvas = new GameObject("Canvas");
            var crt = canvas.AddComponent<RectTransform>();
            crt.size = new Vector2(540, 960);
            crt.pivot = Vector2.Zero;
            canvas.AddComponent<Canvas>();
            Add<Button>(canvas, "play", 270, 700).AddListener(() => { });
            Add<Button>(canvas, "shop", 270, 500).AddListener(() => { });
            Add<Button>(canvas, "locked", 270, 300);
            Add<TextField>(canvas, "name", 270, 150);
            Panel = new GameObject("panel", canvas);
            Panel.localPosition = new Vector3(270, 480, 0);
            Panel.AddComponent<RectTransform>().size = new Vector2(540, 960);
            Panel.AddComponent<Image>().raycastTarget = true;
            Panel.SetActive(false);
            T.Host.Step();
        }

        private T Add<T>(GameObject parent, string name, float x, float y) where T : Selectable, new()
        {
            var go = new GameObject(name, parent);
            go.localPosition = new Vector3(x, y, 0);
            go.AddComponent<RectTransform>().size = new Vector2(200, 60);
            go.AddComponent<Image>();
            var c = go.AddComponent<T>();
            Controls[name] = c;
            return c;
        }

        public World World => T.World;

        /// <summary>The pointer moves there with its button up, and the frame runs.</summary>
        public void Rest(float x, float y)
        {
            World.Input.SetPointer(new Vector2(x, y), false);
            T.Host.Step();
        }

        public string? Hovered => World.Pointer.HoveredControl?.gameObject.name;

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_resting_pointer_lights_what_a_press_would_work_asks_for_one_frame_a_change_and_none_while_still()
    {
        using var s = new Screen();
        s.Rest(270, 700);
        Assert.Equal("play", s.Hovered);
        Assert.True(s.Controls["play"].IsHovered);
        Assert.Equal(PointerShape.Hand, s.World.Pointer.Shape);
        Assert.True(s.World.FrameRequested);

        // Still pointer, still screen: nothing asks for a frame, the world can sleep.
        s.T.Host.Step();
        Assert.False(s.World.FrameRequested);
        Assert.Equal(double.PositiveInfinity, s.World.SecondsUntilNeeded());
        Assert.Equal("play", s.Hovered);

        s.Rest(270, 500);
        Assert.Equal(("shop", false), (s.Hovered, s.Controls["play"].IsHovered));
        Assert.True(s.World.FrameRequested);

        // A button a press would not work (nobody listens, or it cannot be used now) is no more than the background.
        s.Rest(270, 300);
        Assert.Null(s.Hovered);
        Assert.Equal(PointerShape.Arrow, s.World.Pointer.Shape);
        s.Rest(270, 500);
        s.Controls["shop"].interactable = false;
        s.T.Host.Step();
        Assert.Null(s.Hovered);

        // A text field shows the text cursor.
        s.Rest(270, 150);
        Assert.Equal(("name", PointerShape.Text), (s.Hovered, s.World.Pointer.Shape));

        // Off the window, nothing is hovered.
        s.Rest(270, 700);
        s.World.Input.SetPointerInside(false);
        s.T.Host.Step();
        Assert.Null(s.Hovered);
        Assert.True(s.World.FrameRequested);
    }

    [Fact]
    public void A_panel_opening_under_the_still_pointer_ends_the_hover_and_closing_it_brings_it_back()
    {
        using var s = new Screen();
        s.Rest(270, 700);
        s.Panel.SetActive(true);
        s.T.Host.Step();
        Assert.Null(s.Hovered);
        Assert.False(s.Controls["play"].IsHovered);
        Assert.True(s.World.FrameRequested);
        s.Panel.SetActive(false);
        s.T.Host.Step();
        Assert.Equal("play", s.Hovered);
    }

    [Fact]
    public void While_the_button_is_held_the_hover_stays_and_the_held_control_keeps_the_hand()
    {
        using var s = new Screen();
        s.Rest(270, 700);
        s.T.Host.Down(270, 700);
        s.T.Host.Move(270, 500);
        Assert.Equal("play", s.World.Pointer.PressedControl?.gameObject.name);
        Assert.Equal(PointerShape.Hand, s.World.Pointer.Shape);
        Assert.False(s.Controls["shop"].IsHovered);
        s.T.Host.Up(270, 500);
        Assert.Equal("shop", s.Hovered);
    }

    [Fact]
    public void Pages_that_hold_their_controls_are_looked_into_only_under_the_pointer_and_the_one_sliding_in_is_found()
    {
        // Two pages of a strip, side by side, each holding a button; the strip slides under the resting pointer.
        using var t = new TestWorld();
        var canvas = new GameObject("Canvas");
        var crt = canvas.AddComponent<RectTransform>();
        crt.size = new Vector2(540, 960);
        crt.pivot = Vector2.Zero;
        canvas.AddComponent<Canvas>();
        var strip = new GameObject("strip", canvas);
        for (int i = 0; i < 2; i++)
        {
            var page = new GameObject("page" + i, strip);
            page.localPosition = new Vector3(270 + 540 * i, 480, 0);
            var prt = page.AddComponent<RectTransform>();
            prt.size = new Vector2(540, 960);
            prt.holdsChildren = true;
            var tile = new GameObject("tile" + i, page);
            tile.localPosition = new Vector3(-100, 100, 0);
            tile.AddComponent<RectTransform>().size = new Vector2(120, 120);
            tile.AddComponent<Image>();
            tile.AddComponent<Button>().AddListener(() => { });
        }
        t.World.Input.SetPointer(new Vector2(170, 580), false);
        t.Host.Step();
        Assert.Equal("tile0", t.World.Pointer.HoveredControl?.gameObject.name);
        strip.localPosition = new Vector3(-540, 0, 0);
        t.Host.Step();
        Assert.Equal("tile1", t.World.Pointer.HoveredControl?.gameObject.name);
        // Half way, the pointer is over the first page's edge and no tile.
        strip.localPosition = new Vector3(-300, 0, 0);
        t.Host.Step();
        Assert.Null(t.World.Pointer.HoveredControl);
        Assert.True(t.World.Pointer.HitUi(new Vector2(170 + 240, 580), out var control));
        Assert.Equal("tile1", control?.gameObject.name);
    }
}
