/*
 * Checks that a script turns into the right sequence of frame inputs, and that a recorded session,
 * played back as a script, gives the same run. The nested harness parses a script, pulls inputs
 * from the runner until it returns null, and for each one feeds the world, shows it to an optional
 * recorder, stores it and steps the world. Tests then compare the stored inputs, the requests made
 * to the host, or what small logging components saw in Update. Recorded text is read only after
 * its recorder is disposed, and the logging components write to static lists that a test clears
 * before it plays.
 */
using System.Numerics;
using Unbroken.Desktop.Automation;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Desktop.Tests.Support.SmallWorld;

namespace Unbroken.Desktop.Tests.Automation;

/// <summary>
/// xUnit runs the tests of one class one after another, and the static lists in KeyLog and WheelLog
/// rely on that: two tests at once would mix their entries. The static values of GameOptions need
/// the same care.
/// </summary>
public class ScriptRunnerTests
{
    /// <summary>Runs a script against a small world the way the game loop does, noting every frame's input.</summary>
    private sealed class Harness : IScriptHost, IDisposable
    {
        private readonly SmallWorld small;
        /// <summary>
        /// Gets its entry before the world steps, and keeps growing if Play is called again on the
        /// same harness.
        /// </summary>
        public readonly List<FrameInput> Frames = new();
        /// <summary>
        /// Each entry ends with the number of frames played so far, which is how a test sees
        /// between which frames a request came.
        /// </summary>
        public readonly List<string> Requests = new();

        public Harness(Action<Scene> layout) => small = new SmallWorld(layout);

        public World World => small.World;
        public void Screenshot(string path, bool asShown) => Requests.Add($"screenshot{(asShown ? "-shown" : "")} {path} after {Frames.Count}");
        public void Dump(string path) => Requests.Add($"dump {path} after {Frames.Count}");
        public void BeginMeasure(string name) => Requests.Add($"measure {name} after {Frames.Count}");
        public void EndMeasure() => Requests.Add($"end-measure after {Frames.Count}");

        /// <summary>
        /// The runner calls back into this harness for dumps, screenshots and measures, so those
        /// show up in Requests and not in Frames. An exception from the runner passes straight to
        /// the caller, with the frames already played still in the list.
        /// </summary>
        public void Play(string script, InputRecorder? recorder = null)
        {
            var runner = new ScriptRunner(ScriptReader.Parse(script), this);
            while (runner.NextFrame() is { } input)
            {
                // The input must be in the world before the step, or components would see it a
                // frame late. The recorder is told each frame lasted a sixtieth of a second, the
                // same length that a script's wait is counted in here.
                input.ApplyTo(World.Input);
                recorder?.Observe(input, 1.0 / 60);
                Frames.Add(input);
                small.Step();
            }
        }

        public void Dispose() => small.Dispose();
    }

    /// <summary>A board: three nodes under the camera (60 pixels a unit) and a button on a canvas.</summary>
    private static void Board(Scene _)
    {
        Camera();
        Dot("node_1", new Vector2(-2, 0));
        Dot("node_2", new Vector2(2, 0));
        Dot("node_3", new Vector2(0, 3));
        // This node exists but is inactive, so a command that names it must fail just as for a
        // name that was never used.
        var hidden = Dot("node_4", new Vector2(1, 1));
        hidden.gameObject.SetActive(false);
        var canvas = Canvas("screen");
        var go = Box(canvas, "btnGo", new Vector2(100, 860), new Vector2(120, 60), Color.white).gameObject;
        var button = go.AddComponent<Button>();
        button.AddListener(g => Engine.Debug.Log("clicked " + g.name));
    }

    [Fact]
    public void Click_taps_the_centre_of_the_named_object_and_its_handler_runs_once()
    {
        var log = new List<string>();
        using var sink = Engine.Debug.Capture(log.Add);
        using var h = new Harness(Board);
        h.Play("frames 1\nclick btnGo\nframes 1");
        // A click is two frames at one point, a press and then a release, so the script makes 1 +
        // 2 + 1 = 4.
        Assert.Equal(4, h.Frames.Count);
        // The button sits at (100, 860) from the bottom left of a 960-pixel window: 100 pixels from the top.
        Assert.Equal(new FrameInput(new Vector2(100, 100), true), h.Frames[1]);
        Assert.Equal(new FrameInput(new Vector2(100, 100), false), h.Frames[2]);
        // Comparing the whole filtered list catches a handler that ran twice as well as one that
        // did not run.
        Assert.Equal(["clicked btnGo"], log.Where(l => l.StartsWith("clicked", StringComparison.Ordinal)));
    }

    [Fact]
    public void Drag_nodes_presses_the_first_node_passes_every_other_centre_and_lifts_on_the_last()
    {
        using var h = new Harness(Board);
        // Four names give five frames: the pointer is held at each centre in turn, then let go at
        // the last one without moving.
        h.Play("drag-nodes 1 3 2 1");
        // The world's origin is the middle of the 540 by 960 window and pixel y grows downward,
        // hence the minus: node_3 at (0, 3) lands on pixel (270, 300).
        Vector2 N(float x, float y) => new(270 + x * 60, 480 - y * 60);
        Assert.Equal(new[]
        {
            new FrameInput(N(-2, 0), true),
            new FrameInput(N(0, 3), true),
            new FrameInput(N(2, 0), true),
            new FrameInput(N(-2, 0), true),
            new FrameInput(N(-2, 0), false),
        }, h.Frames);
    }

    [Fact]
    public void Pointer_commands_take_a_frame_each_and_the_pointer_stays_where_it_was_left()
    {
        using var h = new Harness(Board);
        // The drag splits its path into 3 equal steps of (10, 20), so it takes one press, three
        // moves and one release. The frames and key lines repeat the last position and held state:
        // after the drag the pointer rests at (30, 60). In all that is 1 + 2 + 1 + 1 + 2 + 5 + 1 +
        // 1 = 14 inputs.
        h.Play("down 10 20\nframes 2\nmove 30 40\nup 30 40\ntap 5 5\ndrag 0 0 30 60 3\nkey back\nframes 1");
        Assert.Equal(new[]
        {
            new FrameInput(new(10, 20), true),
            new FrameInput(new(10, 20), true),
            new FrameInput(new(10, 20), true),
            new FrameInput(new(30, 40), true),
            new FrameInput(new(30, 40), false),
            new FrameInput(new(5, 5), true),
            new FrameInput(new(5, 5), false),
            new FrameInput(new(0, 0), true),
            new FrameInput(new(10, 20), true),
            new FrameInput(new(20, 40), true),
            new FrameInput(new(30, 60), true),
            new FrameInput(new(30, 60), false),
            new FrameInput(new(30, 60), false, FrameKeys.Back),
            new FrameInput(new(30, 60), false),
        }, h.Frames);
    }

    /// <summary>Notes, every frame, the keys the engine holds as pressed and whether it has the focus.</summary>
    private sealed class KeyLog : Component
    {
        /// <summary>
        /// Static, so entries outlive the world that made them; clear it before a run or the last
        /// test's frames are counted too.
        /// </summary>
        public static readonly List<string> Frames = new();
        private static readonly KeyCode[] Watched =
            [KeyCode.Escape, KeyCode.U, KeyCode.R, KeyCode.H, KeyCode.Return, KeyCode.LeftArrow, KeyCode.RightArrow];

        public override void Update()
        {
            // Names come out in the order of Watched, with the focus mark added last, so a key
            // pressed without the focus reads "U unfocused". A frame with neither gives an empty
            // string, not a missing entry.
            var seen = Watched.Where(Input.GetKeyDown).Select(k => k.ToString()).ToList();
            if (!Input.hasFocus) seen.Add("unfocused");
            Frames.Add(string.Join(' ', seen));
        }
    }

    [Fact]
    public void Every_key_of_a_script_reaches_the_engine_for_one_frame_and_focus_off_holds_until_focus_on()
    {
        KeyLog.Frames.Clear();
        using var h = new Harness(_ => new GameObject("log").AddComponent<KeyLog>());
        // The two focus lines take no frame of their own: 8 frames come before them, 3 while the
        // focus is off and 1 after, matching the 12 entries expected. The capitals in UNDO show
        // that key names are read without regard to case.
        h.Play("key back\nkey UNDO\nkey retry\nkey hint\nkey enter\nframes 1\nkey left\nkey right\n"
            + "focus off\nframes 2\nkey undo\nfocus on\nframes 1");
        Assert.Equal(["Escape", "U", "R", "H", "Return", "", "LeftArrow", "RightArrow",
            "unfocused", "unfocused", "U unfocused", ""], KeyLog.Frames);
    }

    /// <summary>A text field in the middle of the window that logs what it is given on Enter; its label shows the text.</summary>
    private static void Field(Scene _)
    {
        var canvas = Canvas("screen");
        var box = Box(canvas, "field", new Vector2(270, 480), new Vector2(300, 60), Color.white);
        // The click that focuses the field has to land on this box, so the box must be open to
        // pointer hits.
        box.raycastTarget = true;
        var label = Box(box.gameObject, "label", Vector2.Zero, new Vector2(280, 50), Color.white).gameObject.AddComponent<Text>();
        var field = box.gameObject.AddComponent<TextField>();
        field.label = label;
        field.AddSubmitListener(t => Engine.Debug.Log("named " + t));
        new GameObject("log").AddComponent<KeyLog>();
    }

    [Fact]
    public void Type_types_one_character_a_frame_into_the_focused_field_and_a_recording_of_it_replays_the_same()
    {
        // Backspace removes the é, and the emoji typed next counts as one character although it is
        // two UTF-16 units, so the submitted name is "Kite #2 🙂".
        const string session = "click field\ntype Kite #2 é\nkey backspace\ntype 🙂\nkey enter\nframes 1";
        var log = new List<string>();
        using var sink = Engine.Debug.Capture(log.Add);
        KeyLog.Frames.Clear();
        var recording = new StringWriter();
        using (var first = new Harness(Field))
        using (var recorder = new InputRecorder(recording, fixedStep: true, "test"))
        {
            first.Play(session, recorder);
            // Two frames of the click, one a character, one for Backspace and Enter each, and the last.
            Assert.Equal(2 + 9 + 1 + 1 + 1 + 1, first.Frames.Count);
        }
        // The keys went to the field, not to the game's watches (Enter closed the field; the frame after is the game's).
        Assert.All(KeyLog.Frames, f => Assert.Equal("", f));
        // A # after type is text and must not be taken for the start of a comment. A typed space
        // likewise has to survive at the end of its line, after the space that separates it from
        // the command. Carriage returns are stripped so that the check holds with either line
        // ending.
        Assert.Contains("type #\n", recording.ToString().Replace("\r", ""));
        Assert.Contains("type  \n", recording.ToString().Replace("\r", ""));

        using (var replay = new Harness(Field)) replay.Play(recording.ToString());
        // One entry comes from the first run and one from the replay.
        Assert.Equal(["named Kite #2 🙂", "named Kite #2 🙂"], log.Where(l => l.StartsWith("named", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_window_frame_with_a_whole_click_keys_and_the_focus_is_recorded_line_by_line_and_replays_as_long()
    {
        Vector2 a = new(10, 20), b = new(30, 40), c = new(31, 41), d = new(32, 42), e = new(50, 60);
        PointerSamples Samples(params (Vector2 at, bool held)[] list)
        {
            var s = new PointerSamples();
            foreach (var (at, held) in list) s.Add(new PointerSample(at, held));
            return s;
        }
        var frames = new[]
        {
            new FrameInput(Vector2.Zero, false),
            // Pressed and let go inside one frame.
            new FrameInput(a, false) { Earlier = Samples((a, true), (a, false)) },
            new FrameInput(a, false),
            // Pressed, moved twice, and two keys, in one frame.
            new FrameInput(d, true, FrameKeys.Undo | FrameKeys.Hint) { Earlier = Samples((b, true), (c, true)) },
            new FrameInput(e, true) { Unfocused = true },
            new FrameInput(e, false) { Unfocused = true },
            new FrameInput(e, false),
            new FrameInput(e, false),
            new FrameInput(e, false),
            new FrameInput(e, false),
        };
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text, fixedStep: true, "window"))
            foreach (var f in frames) recorder.Observe(f, 1.0 / 60);
        // A script frame carries one pointer change or one key, so a busy window frame spills over
        // into the quiet ones after it. The press and release at (10, 20) need two script frames
        // and use up the next quiet one. The fourth input needs four (down, move and two keys),
        // three more than it lasted, so three of the last four quiet frames are swallowed and only
        // "frames 1" is left. Position (31, 41) is dropped because (32, 42) follows it in the same
        // frame.
        Assert.Equal(["# window", "frames 1", "down 10 20", "up 10 20", "down 30 40", "move 32 42", "key undo", "key hint",
            "focus off", "move 50 60", "up 50 60", "focus on", "frames 1"],
            text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        // The replay runs as many frames as the session did.
        using var replay = new Harness(Board);
        replay.Play(text.ToString());
        // The written lines come to 1 + 2 + 4 + 2 + 1 = 10 frames, since the focus lines take
        // none.
        Assert.Equal(frames.Length, replay.Frames.Count);
    }

    [Fact]
    public void A_full_sample_list_keeps_every_press_and_release_and_the_last_position()
    {
        // With room for four, the list fills with a press, a move while held, a release and a move
        // while up.
        var s = new PointerSamples(4);
        s.Add(new(new(1, 0), true));
        s.Add(new(new(2, 0), true));
        s.Add(new(new(3, 0), false));
        s.Add(new(new(4, 0), false));
        // Full: a move takes the last one's place, a press the place of the latest move.
        s.Add(new(new(5, 0), false));
        s.Add(new(new(6, 0), true));
        // (4, 0) gave way to (5, 0), and that in turn to the press at (6, 0). The release at (3,
        // 0) had to stay, or the new press would look like part of the first one.
        Assert.Equal([(1f, true), (2f, true), (3f, false), (6f, true)],
            Enumerable.Range(0, s.Count).Select(i => (s[i].Position.X, s[i].Held)));
    }

    [Theory]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0", 0)]
    [InlineData("wait 0.001", 1)]
    [InlineData("frames 7\nwait 0.1", 13)]
    public void Wait_runs_frames_until_the_real_clock_has_moved_that_far(string script, int frames)
    {
        // Time moves a sixtieth of a second a frame, so 0.5 gives 30 frames, and a part of a frame
        // is rounded up: 0.001 still takes one. A wait counts from where it starts, so after 7
        // frames 0.1 adds 6 and makes 13.
        using var h = new Harness(Board);
        h.Play(script);
        Assert.Equal(frames, h.Frames.Count);
    }

    [Fact]
    public void Dumps_screenshots_and_measures_take_no_frame_and_quit_ends_the_script_there()
    {
        using var h = new Harness(Board);
        // The measure's name runs to the end of the line, spaces included. The 100 frames after
        // quit must not run, which leaves 2 + 1 = 3.
        h.Play("frames 2\ndump a.json\nscreenshot b.png\nmeasure idle board\nframes 1\nend-measure\nquit\nframes 100");
        Assert.Equal(3, h.Frames.Count);
        Assert.Equal(["dump a.json after 2", "screenshot b.png after 2", "measure idle board after 2", "end-measure after 3"], h.Requests);
    }

    [Fact]
    public void An_option_is_set_between_frames_stored_and_announced()
    {
        using var h = new Harness(Board);
        int changes = 0;
        void Count() => changes++;
        GameOptions.Changed += Count;
        try
        {
            h.Play("frames 1\noption palette safe\noption motion reduced\noption music 40\noption fullscreen on\nframes 1");
            // Only the two frames lines make a frame; the option lines between them take effect
            // without one.
            Assert.Equal(2, h.Frames.Count);
            Assert.True(GameOptions.ColourSafe);
            Assert.True(GameOptions.ReducedMotion);
            Assert.Equal(40, GameOptions.MusicVolume);
            Assert.True(GameOptions.FullScreen);
            Assert.Equal(4, changes);
            Assert.Equal(1, h.World.Store.GetInt(GameOptions.PaletteKey, 0));
            Assert.Equal(40, h.World.Store.GetInt(GameOptions.MusicVolumeKey, 0));
        }
        finally
        {
            // The options are static and would carry over into later tests, so they are set back
            // even when an assertion fails. The counter is unhooked first, as the event would
            // otherwise keep hold of it.
            GameOptions.Changed -= Count;
            h.Play("option palette standard\noption motion full\noption music 100\noption fullscreen off");
        }
    }

    [Theory]
    [InlineData("click btnNowhere", "click: no active object named 'btnNowhere'")]
    [InlineData("click node_4", "click: no active object named 'node_4'")]
    [InlineData("drag-nodes 1 9", "drag-nodes: no active object named 'node_9'")]
    public void A_command_on_an_object_that_is_not_there_stops_with_its_line(string command, string message)
    {
        using var h = new Harness(Board);
        var e = Assert.Throws<ScriptException>(() => h.Play("frames 1\n# the bad one:\n" + command));
        Assert.Equal(3, e.Line);
        Assert.Equal(message, e.Message);
        // Nothing of the bad command ran.
        Assert.Single(h.Frames);
    }

    [Fact]
    public void A_recording_replays_the_same_input_frame_by_frame()
    {
        // The fractions matter: 60.333 and the drag's steps of a third of 10 must be written with
        // enough digits to read back as the same numbers.
        const string session = "frames 3\ndown 10 20\nmove 11.25 20\nframes 4\nmove 40.5 60.333\nup 41 61\nwait 0.25\nkey back\ntap 7 8\ndrag 0 0 10 10 3\nframes 5";
        var recording = new StringWriter();
        using var first = new Harness(Board);
        using (var recorder = new InputRecorder(recording, fixedStep: true, "test"))
            first.Play(session, recorder);

        using var replay = new Harness(Board);
        replay.Play(recording.ToString());
        // Inputs are compared one by one, so a wait recorded as a different number of frames would
        // fail here too.
        Assert.Equal(first.Frames, replay.Frames);
        Assert.StartsWith("# test", recording.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void On_the_real_clock_quiet_spells_are_written_as_waits()
    {
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text, fixedStep: false, "real clock"))
        {
            recorder.Observe(new FrameInput(Vector2.Zero, false), 0.02);
            recorder.Observe(new FrameInput(Vector2.Zero, false), 0.03);
            recorder.Observe(new FrameInput(new Vector2(5, 6), true), 0.016);
            recorder.Observe(new FrameInput(new Vector2(5, 6), true), 0.016);
            recorder.Observe(new FrameInput(new Vector2(5, 6), false, Cancel: true), 0.016);
            recorder.Observe(new FrameInput(new Vector2(5, 6), false), 0.5);
        }
        // Quiet frames in a row are added up, 0.02 + 0.03 = 0.05, while a frame that writes a
        // pointer command adds no wait of its own. The closing wait must be in the text by the
        // time the recorder is disposed.
        Assert.Equal(["# real clock", "wait 0.05", "down 5 6", "wait 0.016",
            "# the press was cancelled (the window lost the focus)", "up 5 6", "wait 0.5"],
            text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>Notes the wheel's turn of every frame that had one.</summary>
    private sealed class WheelLog : Component
    {
        public static readonly List<float> Turns = new();
        public override void Update()
        {
            // Frames without a turn are skipped, so a turn that lasted longer than its one frame
            // would show up as a repeated entry.
            if (Input.mouseScrollDelta.Y != 0) Turns.Add(Input.mouseScrollDelta.Y);
        }
    }

    [Fact]
    public void Wheel_turns_for_one_frame_and_a_recording_of_it_replays_the_same_turns()
    {
        const string session = "wheel -1\nframes 2\nwheel 2.5\nframes 1";
        void Layout(Scene _) => new GameObject("wheel").AddComponent<WheelLog>();
        WheelLog.Turns.Clear();
        var recording = new StringWriter();
        using (var first = new Harness(Layout))
        using (var recorder = new InputRecorder(recording, fixedStep: true, "test"))
            first.Play(session, recorder);
        Assert.Equal([-1f, 2.5f], WheelLog.Turns);
        Assert.Contains("wheel 2.5\n", recording.ToString().Replace("\r", ""));

        // Without this the replay's turns would be added to those of the first run, giving four
        // entries.
        WheelLog.Turns.Clear();
        using (var replay = new Harness(Layout)) replay.Play(recording.ToString());
        Assert.Equal([-1f, 2.5f], WheelLog.Turns);
    }
}
