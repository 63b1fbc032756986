using System.Globalization;
using System.Numerics;
using System.Text;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>
/// The pointer as the host writes it between frames, sample by sample, and what each frame then reads. Samples are
/// written as words: "d5" the button goes down at x = 5, "m7" the pointer moves to 7 (held or not), "u9" the button
/// comes up at 9, "|" a frame begins. A frame reads as its touch phase and position, and its trail in brackets.
/// </summary>
[Collection(AllocationCollection.Name)]
public class PointerSampleTests
{
    /// <summary>Writes the samples, then runs frames until there are that many in all.</summary>
    private static string Play(string samples, int frameCount)
    {
        var input = new InputState();
        var frames = new List<string>();
        bool held = false;
        foreach (var word in samples.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word == "|")
            {
                input.BeginFrame();
                frames.Add(Describe(input));
                continue;
            }
            float x = float.Parse(word[1..], CultureInfo.InvariantCulture);
            held = word[0] switch { 'd' => true, 'u' => false, _ => held };
            input.SetPointer(new Vector2(x, 0), held);
        }
        while (frames.Count < frameCount)
        {
            input.BeginFrame();
            frames.Add(Describe(input));
        }
        return string.Join(" | ", frames);
    }

    private static string Describe(InputState input)
    {
        var s = new StringBuilder();
        if (input.touchCount == 0) s.Append("none");
        else
        {
            var t = input.GetTouch(0);
            s.Append(t.phase).Append(' ').Append(t.position.X.ToString(CultureInfo.InvariantCulture));
        }
        if (input.PointerPressedThisFrame) s.Append(" pressed");
        if (input.PointerReleasedThisFrame) s.Append(" released");
        s.Append(" [").AppendJoin(',', input.PointerTrail.Select(p => p.X.ToString(CultureInfo.InvariantCulture))).Append(']');
        return s.ToString();
    }

    [Theory]
    // A click whose press and release came between the same two frames: both are seen, a frame apart, in order.
    [InlineData("d5 u5", "Began 5 pressed [0,5] | Ended 5 released [5] | none [5]")]
    // Press, release and press again: three frames, the pointer held at the end.
    [InlineData("d5 u5 d6", "Began 5 pressed [0,5] | Ended 5 released [5] | Began 6 pressed [5,6] | Stationary 6 [6]")]
    // A release and a new press while held: the release comes first.
    [InlineData("d1 | u2 d3", "Began 1 pressed [0,1] | Ended 2 released [1,2] | Began 3 pressed [2,3] | Stationary 3 [3]")]
    // A press or release is seen where it happened: the moves after it wait for the next frame (so a click and a
    // quick move away is released over the button it was pressed on).
    [InlineData("d1 m2 m3 u4 m5", "Began 1 pressed [0,1] | Ended 4 released [1,2,3,4] | none [4,5]")]
    // Moves while held form the trail in order; a sample that does not move adds nothing to it.
    [InlineData("d1 | m4 m4 m2 m9 | m9", "Began 1 pressed [0,1] | Moved 9 [1,4,2,9] | Stationary 9 [9] | Stationary 9 [9]")]
    // Moves with the button up are a trail too, without a touch.
    [InlineData("m3 m1 m2", "none [0,3,1,2]")]
    // Samples that pile up over several edges come out one edge a frame, however many frames are asked for.
    [InlineData("d1 u1 d2 u2 d3 u3", "Began 1 pressed [0,1] | Ended 1 released [1] | Began 2 pressed [1,2] | Ended 2 released [2] | Began 3 pressed [2,3] | Ended 3 released [3] | none [3]")]
    public void Every_edge_is_seen_in_its_own_frame_in_order_with_the_path_between_frames(string samples, string frames)
    {
        Assert.Equal(frames, Play(samples, frames.Split(" | ").Length));
    }

    [Fact]
    public void A_cancel_ends_the_touch_and_drops_the_samples_still_waiting()
    {
        var input = new InputState();
        input.SetPointer(new Vector2(1, 0), true);
        input.BeginFrame();
        // While held, a release and a new press arrive; the release is taken, the press waits. Then the touch is cancelled.
        input.SetPointer(new Vector2(2, 0), false);
        input.SetPointer(new Vector2(3, 0), true);
        input.SetPointer(new Vector2(4, 0), true);
        input.CancelTouch();
        input.BeginFrame();
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).phase);
        Assert.False(input.PointerHeld);

        // The waiting press is gone: no touch begins afterwards.
        input.BeginFrame();
        Assert.Equal(0, input.touchCount);
        Assert.False(input.PointerPressedThisFrame);

        // A cancel with nothing held changes nothing.
        input.CancelTouch();
        input.BeginFrame();
        Assert.Equal(0, input.touchCount);
        input.SetPointer(new Vector2(5, 0), true);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
    }

    [Fact]
    public void A_key_keeps_the_modifiers_it_went_down_with_and_is_taken_away_whatever_they_were()
    {
        var input = new InputState();
        input.PressKey(KeyCode.Z, KeyModifiers.Control);
        input.PressKey(KeyCode.R);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(KeyCode.Z));
        Assert.True(input.GetKeyDown(KeyCode.Z, KeyModifiers.Control));
        Assert.False(input.GetKeyDown(KeyCode.Z, KeyModifiers.None));
        Assert.True(input.GetKeyDown(KeyCode.R, KeyModifiers.None));
        Assert.False(input.GetKeyDown(KeyCode.R, KeyModifiers.Control));

        Assert.True(input.ConsumeKey(KeyCode.Z));
        Assert.False(input.GetKeyDown(KeyCode.Z));
        Assert.False(input.GetCapturedKeyDown(KeyCode.Z));
        Assert.False(input.ConsumeKey(KeyCode.Z));
    }

    [Fact]
    public void A_key_is_down_for_one_frame_and_the_focus_is_what_was_written_last()
    {
        var input = new InputState();
        input.PressKey(KeyCode.U);
        input.PressKey(KeyCode.RightArrow);
        Assert.False(input.GetKeyDown(KeyCode.U));
        input.BeginFrame();
        Assert.True(input.GetKeyDown(KeyCode.U));
        Assert.True(input.GetKeyDown(KeyCode.RightArrow));
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        input.BeginFrame();
        Assert.False(input.GetKeyDown(KeyCode.U));

        Assert.True(input.HasFocus);
        input.SetFocus(false);
        Assert.False(input.HasFocus);
        input.SetFocus(true);
        Assert.True(input.HasFocus);
    }

    /// <summary>
    /// Once warm, reading frames allocates nothing: clicks inside one frame, strokes of many samples, keys. A stream
    /// of edges faster than the frames take them (two a frame, for longer than the waiting samples are kept) does not
    /// grow the queue without end either.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_allocate_nothing_once_warm(bool edgesFasterThanFrames)
    {
        var input = new InputState();
        int n = 0;
        void Frame()
        {
            n++;
            if (edgesFasterThanFrames)
            {
                input.SetPointer(new Vector2(n, 0), true);
                input.SetPointer(new Vector2(n, 1), false);
            }
            else
            {
                switch (n % 12)
                {
                    case 0:
                        input.SetPointer(new Vector2(n, 0), true);
                        input.SetPointer(new Vector2(n, 0), false);
                        break;
                    case < 6:
                        for (int i = 0; i < 20; i++) input.SetPointer(new Vector2(n, i), true);
                        break;
                    default:
                        input.SetPointer(new Vector2(n, 0), false);
                        break;
                }
                if (n % 5 == 0) input.PressKey(KeyCode.U);
                if (n % 7 == 0) input.PressKey(KeyCode.Return);
            }
            input.BeginFrame();
            if (input.touchCount > 0) _ = input.GetTouch(0);
            for (int i = 0; i < input.PointerTrail.Count; i++) _ = input.PointerTrail[i];
            _ = input.GetKeyDown(KeyCode.U);
        }

        for (int i = 0; i < 10_000; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40_000; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
