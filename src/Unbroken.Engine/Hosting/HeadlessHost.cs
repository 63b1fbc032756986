using System.Numerics;

namespace Unbroken.Engine;

/// <summary>
/// Runs the registered scenes without a window or sound: a fixed step of 1/60 s per frame, injected pointer,
/// touch and key input, and an injected local date and time. Pointer positions are window pixels, origin bottom-left.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FixedStep = 1.0 / 60.0;

    public HeadlessHost(WorldOptions options, int width = 540, int height = 960)
    {
        World = new World(options);
        World.SetScreenSize(width, height);
    }

    public World World { get; }
    public double StepSeconds { get; set; } = FixedStep;

    public void Boot(string scene) => World.Boot(scene);

    /// <summary>Runs one frame.</summary>
    public void Step() => World.Step(StepSeconds);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until this many seconds of real time have passed.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / StepSeconds));

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private Vector2 pointer;

    public void Down(float x, float y) { pointer = new(x, y); World.Input.SetPointer(pointer, true); Step(); }
    public void Move(float x, float y) { pointer = new(x, y); World.Input.SetPointer(pointer, true); Step(); }
    public void Up() { World.Input.SetPointer(pointer, false); Step(); }
    public void Up(float x, float y) { pointer = new(x, y); World.Input.SetPointer(pointer, false); Step(); }
    public void Down(Vector2 p) => Down(p.X, p.Y);
    public void Move(Vector2 p) => Move(p.X, p.Y);
    public void Up(Vector2 p) => Up(p.X, p.Y);

    /// <summary>Presses and releases at a point (two frames).</summary>
    public void Tap(Vector2 p) { Down(p); Up(p); }

    /// <summary>Presses at a, moves in even steps to b (one frame each), releases at b.</summary>
    public void Drag(Vector2 a, Vector2 b, int steps)
    {
        Down(a);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(a, b, i / (float)steps));
        Up(b);
    }

    public void Key(KeyCode key, KeyModifiers modifiers = KeyModifiers.None) { World.Input.PressKey(key, modifiers); Step(); }

    /// <summary>Types the text's characters, all for one frame, and runs it.</summary>
    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) World.Input.TypeCharacter(r.Value);
        Step();
    }

    public void CancelTouch() { World.Input.CancelTouch(); Step(); }

    /// <summary>The active object of that name.</summary>
    public GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active object named '{name}'");

    /// <summary>The screen centre of an object (canvas or world).</summary>
    public Vector2 ScreenOf(string name) => World.ScreenPositionOf(Find(name)) ?? throw new InvalidOperationException($"'{name}' is not on screen");

    /// <summary>Taps the centre of the active object of that name.</summary>
    public void Click(string name) => Tap(ScreenOf(name));

    public void Dispose() => World.Dispose();
}
