/*
 * Drives a TextField in a headless world with clicks, typed characters and keys, and checks its
 * text, caret, selection, clipboard and hold on the keyboard. Make builds the scene, runs one
 * frame and returns the world, which the calling test has to dispose. KeyWatch plays the part of a
 * game that listens for keys, to show that a focused field keeps them to itself. TypedInputTests
 * goes a level lower, to the typed characters the input passes to the next frame, and measures
 * that typing into a full field allocates no memory.
 */
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

public class TextFieldTests
{
    /// <summary>A canvas with a field at (270, 480) of 300 x 60 reference pixels, and a label inside it.</summary>
    private static (TestWorld t, TextField field, Text label) Make(int limit = 8, bool watcherFirst = false, KeyWatch? watch = null)
    {
        var t = new TestWorld();
        // Made before the field here or after it further down, which gives the two update orders.
        // Into lets the test read the keys through the watch it passed in.
        if (watcherFirst && watch is not null) new GameObject("watch").AddComponent<KeyWatch>().Into(watch);
        var canvas = new GameObject("Canvas");
        var crt = canvas.AddComponent<RectTransform>();
        crt.size = new Vector2(540, 960);
        // With the pivot in the corner, positions inside the canvas count from that corner, so the
        // field's centre is at (270, 480).
        crt.pivot = Vector2.Zero;
        canvas.AddComponent<Canvas>();
        var box = new GameObject("field", canvas);
        box.localPosition = new Vector3(270, 480, 0);
        box.AddComponent<RectTransform>().size = new Vector2(300, 60);
        box.AddComponent<Image>().raycastTarget = true;
        var labelObject = new GameObject("text", box);
        labelObject.AddComponent<RectTransform>().size = new Vector2(280, 50);
        var label = labelObject.AddComponent<Text>();
        var field = box.AddComponent<TextField>();
        field.label = label;
        field.characterLimit = limit;
        if (!watcherFirst && watch is not null) new GameObject("watch").AddComponent<KeyWatch>().Into(watch);
        // Runs a first frame, so a test can click the field straight away.
        t.Host.Step();
        return (t, field, label);
    }

    /// <summary>
    /// Each string in the array is typed on its own, and "\b" stands for the Backspace key. The
    /// limit counts UTF-16 units: seven letters and a surrogate pair would make 9, over 8, so both
    /// halves stay out. Of an escape sequence only the escape character itself is refused, which
    /// leaves "[2J" as plain text.
    /// </summary>
    public static TheoryData<string, string[], string> Typing => new()
    {
        { "letters and digits go in in order", ["ab", "c1"], "abc1" },
        { "spaces and accents are letters like others", ["é ñ"], "é ñ" },
        { "control characters are refused", ["a\tb\u001b[2Jc\u007f\r\n"], "ab[2Jc" },
        { "format characters and separators are refused", ["a\u202eb\u200bc\u2028"], "abc" },
        { "nothing beyond the limit of 8", ["abcdefghij"], "abcdefgh" },
        { "Backspace takes the last character", ["abc", "\b", "d"], "abd" },
        { "Backspace on an empty field does nothing", ["\b", "\b", "x"], "x" },
        { "a character beyond the basic plane goes in whole and out whole", ["ab\U0001F600", "\b", "c"], "abc" },
        { "a pair that would cross the limit stays out", ["abcdefg\U0001F600"], "abcdefg" },
        { "after a Backspace at the limit there is room again", ["abcdefgh", "\b", "Z"], "abcdefgZ" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Typed_characters_go_in_and_Backspace_takes_them_out(string because, string[] frames, string expected)
    {
        var (t, field, label) = Make();
        // A deconstructed tuple cannot be a using declaration itself, so the world is bound once
        // more to be disposed when the test ends.
        using var _ = t;
        t.Host.Click("field");
        Assert.True(field.isFocused, because);
        foreach (var f in frames)
        {
            if (f == "\b") t.Host.Key(KeyCode.Backspace);
            else t.Host.Type(f);
        }
        Assert.Equal(expected, field.text);
        // The label shows the caret while the field is focused; after typing it stands at the end.
        Assert.Equal(expected + field.caret, label.text);
    }

    /// <summary>The editing keys by name, each with what is held with it.</summary>
    private static readonly Dictionary<string, (KeyCode Key, KeyModifiers Held)> EditKeys = new()
    {
        ["<home>"] = (KeyCode.Home, KeyModifiers.None),
        ["<end>"] = (KeyCode.End, KeyModifiers.None),
        ["<left>"] = (KeyCode.LeftArrow, KeyModifiers.None),
        ["<right>"] = (KeyCode.RightArrow, KeyModifiers.None),
        ["<back>"] = (KeyCode.Backspace, KeyModifiers.None),
        ["<all>"] = (KeyCode.A, KeyModifiers.Control),
        ["<copy>"] = (KeyCode.C, KeyModifiers.Control),
        ["<paste>"] = (KeyCode.V, KeyModifiers.Control),
        // A plain letter key does nothing to the text: only the typed character does.
        ["<a>"] = (KeyCode.A, KeyModifiers.None),
    };

    /// <summary>
    /// In the Left and Right row, two Lefts put the caret between b and c, Backspace takes b, Right
    /// passes c, and X lands before d: "acX|d". In the row with the line break, the clipboard
    /// cleans to nine digits, but "ab" leaves room for six, so "ab123456" results. The copying row
    /// ends with End because a selected text is shown without a caret.
    /// </summary>
    public static TheoryData<string, string, string[], string, string> Editing => new()
    {
        // because, the clipboard before, the frames, the label after (the caret is "|"), the clipboard after
        { "Home puts the caret at the start, where typing goes in", "", ["bcd", "<home>", "a"], "a|bcd", "" },
        { "End goes back to the end", "", ["abc", "<home>", "<end>", "d"], "abcd|", "" },
        { "Left and Right move by a character, Backspace takes the one before the caret", "", ["abcd", "<left>", "<left>", "<back>", "<right>", "X"], "acX|d", "" },
        { "a pair goes as one character", "", ["a\U0001F600b", "<left>", "<back>"], "a|b", "" },
        { "and the caret steps over it in one", "", ["a\U0001F600b", "<left>", "<left>", "<back>"], "|\U0001F600b", "" },
        { "the caret stops at either end", "", ["ab", "<right>", "<home>", "<left>", "<back>", "c"], "c|ab", "" },
        { "Ctrl+A selects the whole text and typing replaces it", "", ["abc", "<all>", "x"], "x|", "" },
        { "Ctrl+C copies the selection", "old", ["abc", "<all>", "<copy>", "<end>"], "abc|", "abc" },
        { "Ctrl+C without a selection copies nothing", "old", ["abc", "<copy>"], "abc|", "old" },
        { "Ctrl+V puts the clipboard in at the caret", "XY", ["ab", "<home>", "<paste>"], "XY|ab", "XY" },
        { "Ctrl+V replaces the selection", "new", ["abc", "<all>", "<paste>"], "new|", "new" },
        { "a pasted line break and controls stay out, and nothing past the limit", "1\r\n2\t3456789", ["ab", "<paste>"], "ab123456|", "1\r\n2\t3456789" },
        { "a letter key with no Ctrl selects nothing", "", ["abc", "<a>", "d"], "abcd|", "" },
        { "Left from a selection goes to the start", "", ["abc", "<all>", "<left>", "x"], "x|abc", "" },
    };

    [Theory]
    [MemberData(nameof(Editing))]
    public void The_caret_moves_and_the_clipboard_copies_and_pastes_with_the_editing_keys(string because, string clipboard, string[] frames, string shown, string copied)
    {
        var (t, field, label) = Make();
        using var _ = t;
        t.World.Platform.ClipboardText = clipboard;
        t.Host.Click("field");
        foreach (var f in frames)
        {
            // A name from EditKeys is pressed as a key with its modifier; any other string is
            // typed as characters.
            if (EditKeys.TryGetValue(f, out var k)) t.Host.Key(k.Key, k.Held);
            else t.Host.Type(f);
        }
        Assert.Equal(shown, label.text);
        // The text must be the label without its caret, so the caret is only drawn and never
        // becomes part of the text.
        Assert.Equal(shown.Replace(field.caret, "", StringComparison.Ordinal), field.text);
        // Checked in every row, so an edit that changed the clipboard without a copy would show up
        // too.
        Assert.Equal(copied, t.World.Platform.ClipboardText);
        Assert.True(field.isFocused, because);
    }

    [Fact]
    public void Enter_confirms_and_Escape_cancels_and_both_let_the_keyboard_go()
    {
        var (t, field, label) = Make();
        using var _ = t;
        var submitted = new List<string>();
        int cancelled = 0;
        field.AddSubmitListener(submitted.Add);
        field.AddCancelListener(() => cancelled++);

        t.Host.Click("field");
        // While focused, the field is the one the input sends its typing to; letting go sets this
        // back to null.
        Assert.Same(field, t.World.Input.TextCapture);
        t.Host.Type("Kite");
        t.Host.Key(KeyCode.Return);
        Assert.Equal(["Kite"], submitted);
        Assert.False(field.isFocused);
        Assert.Null(t.World.Input.TextCapture);
        // Without focus the label is the bare text, with no caret.
        Assert.Equal("Kite", label.text);

        // Unfocused, typing and keys leave it alone.
        t.Host.Type("zz");
        t.Host.Key(KeyCode.Backspace);
        Assert.Equal("Kite", field.text);

        field.Focus(selectAll: true);
        Assert.True(field.IsAllSelected);
        // With the whole text selected no caret is drawn, though the field has the focus.
        Assert.Equal("Kite", label.text);
        t.Host.Key(KeyCode.Escape);
        Assert.Equal(1, cancelled);
        // Still the one entry from Return, so Escape did not submit as well.
        Assert.Single(submitted);
        Assert.False(field.isFocused);
        Assert.Equal("Kite", field.text);
    }

    [Fact]
    public void A_selected_text_is_replaced_by_typing_and_cleared_by_Backspace()
    {
        var (t, field, _) = Make();
        using var __ = t;
        // These eight characters fill the limit, so "Bo" can only go in if the selected text is
        // taken out first.
        field.text = "Figure 3";
        field.Focus(selectAll: true);
        t.Host.Type("Bo");
        Assert.Equal("Bo", field.text);

        field.Focus(selectAll: true);
        // With a selection Backspace removes all of it, not just one character.
        t.Host.Key(KeyCode.Backspace);
        Assert.Equal("", field.text);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void A_text_set_by_code_is_cleaned_and_bounded_as_typing_is()
    {
        var (t, field, _) = Make(limit: 5);
        using var _ = t;
        // The line break and the control character are dropped before the limit of 5 is applied,
        // otherwise fewer than five letters would be left.
        field.text = "a\nb\u0007cdef";
        Assert.Equal("abcde", field.text);
        // Four letters and a pair make six units; the pair is left out whole instead of being cut
        // in half.
        field.text = "abcd\U0001F600";
        Assert.Equal("abcd", field.text);
        // Half of a surrogate pair with no partner is no character, so it is dropped and the
        // letters close up.
        field.text = "x\uD800y";
        Assert.Equal("xy", field.text);
    }

    public static TheoryData<bool> WatcherOrder => new() { false, true };

    /// <summary>The keys typed into a field never reach a watch of the game, whether it updates before or after the field.</summary>
    [Theory]
    [MemberData(nameof(WatcherOrder))]
    public void Keys_typed_into_a_focused_field_do_not_reach_the_game(bool watcherFirst)
    {
        // This watch is not part of the world and never updates; it only holds the list that the
        // watch made by Make writes to.
        var seen = new KeyWatch();
        var (t, field, _) = Make(watcherFirst: watcherFirst, watch: seen);
        using var _ = t;
        t.Host.Click("field");
        // The window hands "u" on as a character and as the key U, Backspace as U (its undo) and as Backspace.
        foreach (var key in new[] { KeyCode.U, KeyCode.R, KeyCode.H, KeyCode.LeftArrow, KeyCode.Backspace })
            t.World.Input.PressKey(key);
        t.Host.Type("ur");
        // Return makes the field let go within the frame that handles it. A watch that updates
        // after the field then finds it unfocused, and still must not see the key.
        t.World.Input.PressKey(KeyCode.Return);
        t.Host.Step();
        Assert.False(field.isFocused);
        Assert.Empty(seen.Keys);

        // Once the field let go, the keys are the game's again.
        t.Host.Key(KeyCode.U);
        t.Host.Key(KeyCode.Escape);
        Assert.Equal([KeyCode.U, KeyCode.Escape], seen.Keys);
    }

    [Fact]
    public void A_field_that_goes_away_or_loses_a_press_lets_the_keyboard_go()
    {
        var (t, field, _) = Make();
        using var _ = t;
        t.Host.Click("field");
        // The field covers 120 to 420 across and 450 to 510 up, so this press lands outside it.
        t.Host.Tap(new Vector2(20, 20));
        Assert.False(field.isFocused);
        Assert.False(t.World.Input.KeysCaptured);

        t.Host.Click("field");
        // Hidden while it has the focus, the field must give the keyboard back by the end of the
        // next frame.
        field.gameObject.SetActive(false);
        t.Host.Step();
        Assert.False(t.World.Input.KeysCaptured);

        field.gameObject.SetActive(true);
        field.Focus();
        // Destroyed while focused, it must not stay behind as the receiver of typed text.
        Engine.Object.Destroy(field.gameObject);
        t.Host.Step();
        Assert.Null(t.World.Input.TextCapture);
        t.Host.Key(KeyCode.U);
        Assert.True(t.World.Input.GetKeyDown(KeyCode.U));
    }

    /// <summary>Records the game keys it sees, as the screens' key watches read them.</summary>
    public sealed class KeyWatch : Component
    {
        public List<KeyCode> Keys { get; private set; } = new();
        /// <summary>
        /// Takes over the other watch's list itself, not a copy, so both see what is added from
        /// then on. Call it before any key is recorded, as earlier entries stay in the old list.
        /// </summary>
        public void Into(KeyWatch shared) => Keys = shared.Keys;
        /// <summary>
        /// Keys that go down in the same frame are noted in this order, not in the order they were
        /// pressed.
        /// </summary>
        private static readonly KeyCode[] Watched =
            [KeyCode.U, KeyCode.R, KeyCode.H, KeyCode.Return, KeyCode.Escape, KeyCode.LeftArrow, KeyCode.Backspace];
        public override void Update()
        {
            foreach (var k in Watched)
                if (Input.GetKeyDown(k)) Keys.Add(k);
        }
    }
}

/// <summary>
/// Tests in one xUnit collection do not run at the same time as each other.
/// </summary>
[Collection(AllocationCollection.Name)]
public class TypedInputTests
{
    [Fact]
    public void Typed_characters_reach_the_next_frame_only_in_order_and_bounded()
    {
        using var t = new TestWorld();
        var input = t.World.Input;
        input.TypeCharacter('a');
        // A code point beyond the basic plane counts as one typed character, though it becomes two
        // chars in TypedText.
        input.TypeCharacter(0x1F600);
        input.TypeCharacter(0xD800);      // a lone surrogate is no character
        // One past the last Unicode code point, 0x10FFFF.
        input.TypeCharacter(0x110000);
        input.TypeCharacter(-1);
        // Typed characters are held back until a frame starts, so nothing can be read before the
        // step.
        Assert.Equal(0, input.TypedCount);
        t.Host.Step();
        Assert.Equal(['a', 0x1F600], input.Typed.ToArray());
        Assert.Equal("a\U0001F600", input.TypedText);
        Assert.Equal(0x1F600, input.GetTyped(1));
        // Two of the five calls gave a character, so index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTyped(2));
        t.Host.Step();
        // They last for one frame only, so the same character is not typed twice.
        Assert.Equal(0, input.TypedCount);
        Assert.Equal("", input.TypedText);

        // Fifty more than fit into one frame; the count has to stop at the limit.
        for (int i = 0; i < InputState.TypedLimit + 50; i++) input.TypeCharacter('x');
        t.Host.Step();
        Assert.Equal(InputState.TypedLimit, input.TypedCount);
    }

    [Fact]
    public void Typing_into_a_focused_field_allocates_nothing_per_frame_once_warm()
    {
        using var t = new TestWorld();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().size = new Vector2(540, 960);
        canvas.AddComponent<Canvas>();
        var box = new GameObject("field", canvas);
        box.AddComponent<RectTransform>().size = new Vector2(300, 60);
        var field = box.AddComponent<TextField>();
        // Full after four frames, so the rest of the warm-up and all measured frames take the path
        // that refuses the character.
        field.characterLimit = 4;
        t.Host.Step();
        field.Focus();
        var input = t.World.Input;
        void Frame(int i)
        {
            // A full field refuses the character: the text stays as it is, and so does the memory.
            input.TypeCharacter('a' + i % 26);
            t.Host.Step();
        }
        // Lets first-time costs, such as compiling methods and growing buffers, happen before the
        // count begins.
        for (int i = 0; i < 60; i++) Frame(i);
        // Makes sure the field is full before measuring, as a character that went in would make a
        // new string.
        Assert.Equal(4, field.text.Length);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
