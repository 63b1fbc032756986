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
}
