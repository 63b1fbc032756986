using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Desktop.Automation;

/// <summary>The input of one frame as a person gives it: pointer in window pixels (origin top-left), button, back key.</summary>
public record struct FrameInput(Vector2 Pointer, bool Held, bool Back, bool Cancel = false)
{
    /// <summary>Hands the frame's input to the world, turning the point to the engine's bottom-left origin.</summary>
    public readonly void ApplyTo(InputState input)
    {
        input.SetPointer(new Vector2(Pointer.X, input.ScreenHeight - Pointer.Y), Held);
        if (Back) input.PressKey(KeyCode.Escape);
        if (Cancel) input.CancelTouch();
    }
}
