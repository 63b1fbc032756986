/*
 * Checks with one tap on the label's screen position that a canvas placed in the world keeps its
 * own transform and lets the press through to the collider of the board it hangs on.
 */
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

public class WorldSpaceCanvasTests
{
    [Fact]
    public void A_world_space_canvas_keeps_its_placement_and_lets_presses_reach_the_colliders_below()
    {
        using var t = new TestWorld();
        new GameObject("cam").AddComponent<Camera>().orthographicSize = 8;
        var board = new GameObject("board");
        board.localPosition = new Vector3(1, 1, 0);
        var hit = board.AddComponent<PressProbe>();
        board.AddComponent<CircleCollider2D>().radius = 0.5f;
        var label = new GameObject("Canvas", board);
        // The 100 x 100 rectangle shrinks to 1 x 1 world unit, as wide as the circle of radius
        // 0.5.
        label.localScale = new Vector3(0.01f, 0.01f, 1);
        label.AddComponent<Canvas>().worldSpace = true;
        var text = new GameObject("lb", label);
        text.AddComponent<RectTransform>().size = new Vector2(100, 100);
        text.AddComponent<Button>();

        t.Host.Step();
        var screen = t.World.ScreenPositionOf(text)!.Value;
        t.Host.Tap(screen);

        Assert.Equal(new Vector3(0.01f, 0.01f, 1), label.localScale);
        Assert.Equal(Vector3.Zero, label.localPosition);
        Assert.Equal(t.World.ScreenPositionOf(board), screen);
        // The button lies under the tap too, yet the board still gets its press, once.
        Assert.Equal(1, hit.Downs);
    }

    private sealed class PressProbe : Component
    {
        public int Downs;
        public override void OnPointerDown() => Downs++;
    }
}
