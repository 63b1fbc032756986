using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>The mouse wheel as a frame sees it.</summary>
public class WheelTests
{
    [Fact]
    public void Turns_between_two_frames_add_up_for_the_next_one_only_and_wake_the_world()
    {
        using var t = new TestWorld();
        t.Host.Step();
        Assert.Equal(double.PositiveInfinity, t.World.SecondsUntilNeeded());

        t.World.Input.TurnWheel(-1);
        t.World.Input.TurnWheel(-0.5f);
        t.World.Input.TurnWheel(float.NaN);
        // Waiting for the next frame counts as input: the quiet loop must not sleep through it.
        Assert.Equal(0, t.World.SecondsUntilNeeded());
        t.Host.Step();
        Assert.Equal(-1.5f, t.World.Input.WheelDelta);
        Assert.Equal(new Vector2(0, -1.5f), Input.mouseScrollDelta);
        Assert.True(t.World.Input.AnyInput);

        t.Host.Step();
        Assert.Equal(0f, t.World.Input.WheelDelta);
        Assert.False(t.World.Input.AnyInput);
    }
}
