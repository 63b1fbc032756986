using System.Globalization;
using System.Text;

namespace Unbroken.Engine;

/// <summary>
/// A box of one line of text the player types. A click gives it the focus, and with it the keyboard (see
/// <see cref="InputState.TextCapture"/>): typed characters go in at the caret, Backspace takes the character before
/// it away, Left and Right move it by a character and Home and End to either end; Ctrl+A selects the whole text,
/// Ctrl+C copies it while it is selected and Ctrl+V puts the clipboard's text in at the caret (in place of the
/// selection). Enter confirms (<see cref="AddSubmitListener"/>) and Escape cancels (<see cref="AddCancelListener"/>);
/// either lets the focus go. A press elsewhere lets it go too, keeping the text.
/// The text never holds more than <see cref="characterLimit"/> UTF-16 units, nor a control, format or separator
/// character, whether it was typed or set by code.
/// <para>
/// It draws through labels and images: <see cref="label"/> shows the text and, while focused, <see cref="caret"/>
/// after it; <see cref="selectionMark"/> is shown while the whole text is selected (typing then replaces it);
/// <see cref="outline"/> takes <see cref="focusedColor"/> while focused and <see cref="idleColor"/> otherwise.
/// The label is written only when something changed, so a focused field costs nothing per frame.
/// </para>
/// </summary>
public sealed class TextField : Selectable
{
    /// <summary>A press places the caret: the pointer shows a text cursor.</summary>
    public override PointerShape HoverShape => PointerShape.Text;

    public Text? label;
    public Image? selectionMark;
    public Image? outline;
    public Color focusedColor = Color.white;
    public Color idleColor = new(1f, 1f, 1f, 0.4f);
    public string caret = "|";
    /// <summary>The longest text, in UTF-16 units (a character beyond the basic plane counts two).</summary>
    public int characterLimit = 24;
    /// <summary>Whether a press outside the box takes the focus away.</summary>
    public bool blurOnPressOutside = true;
    /// <summary>A further test of each character typed or pasted (null: every one <see cref="Accepts"/> takes).</summary>
    public Func<int, bool>? allows;
    /// <summary>Told of a character <see cref="allows"/> kept out, as it is typed or pasted.</summary>
    public Action<int>? onRefused;
    /// <summary>Told when the field lets the focus go, however it goes (Enter, Escape, a press elsewhere).</summary>
    public Action? onBlur;

    private string value = "";
    private bool focused, allSelected;
    /// <summary>Where the caret stands, in UTF-16 units from the start (never inside a surrogate pair).</summary>
    private int caretAt;
    private List<Action<string>> submitListeners = new();
    private List<Action> cancelListeners = new();

    /// <summary>The text; a text set by code is cleaned and bounded as typing would be, and unselects.</summary>
    public string text
    {
        get => value;
        set
        {
            this.value = Bounded(Cleaned(value ?? ""), characterLimit);
            allSelected = false;
            caretAt = this.value.Length;
            Show();
        }
    }

    /// <summary>Whether the field has the focus (and the keyboard).</summary>
    public bool isFocused => focused;

    /// <summary>Whether the whole text is selected, so that the next character typed replaces it.</summary>
    public bool IsAllSelected => allSelected;

    /// <summary>Where the caret stands, in UTF-16 units from the start of the text.</summary>
    public int CaretIndex => caretAt;

    public void AddSubmitListener(Action<string> listener) => submitListeners.Add(listener);
    public void AddCancelListener(Action listener) => cancelListeners.Add(listener);

    /// <summary>Takes the focus and the keyboard; with <paramref name="selectAll"/>, the text is selected so that typing replaces it.</summary>
    public void Focus(bool selectAll = false)
    {
        if (!isActiveAndEnabled) return;
        focused = true;
        allSelected = selectAll && value.Length > 0;
        caretAt = value.Length;
        world.Input.TextCapture = this;
        Show();
    }

    /// <summary>Lets the focus and the keyboard go; the text stays.</summary>
    public void Blur()
    {
        if (!focused) return;
        focused = false;
        allSelected = false;
        if (gameObject is { } go && ReferenceEquals(go.world.Input.TextCapture, this)) go.world.Input.TextCapture = null;
        Show();
        onBlur?.Invoke();
    }

    internal override void Click()
    {
        if (!interactable) return;
        if (!focused) Focus();
        else if (allSelected)
        {
            allSelected = false;
            Show();
        }
    }

    public override void OnDisable() => Blur();
    public override void OnDestroy() => Blur();

    public override void Update()
    {
        if (!focused) return;
        var input = world.Input;
        if (!ReferenceEquals(input.TextCapture, this))
        {
            // Another field took the keyboard.
            focused = allSelected = false;
            Show();
            return;
        }
        if (blurOnPressOutside && input.PointerPressedThisFrame && gameObject.GetComponent<RectTransform>() is { } rt && !rt.Contains(input.PointerPosition))
        {
            Blur();
            return;
        }
        if (input.GetCapturedKeyDown(KeyCode.Escape))
        {
            // The listeners first, while the field still has the focus: one that puts the old text back does so
            // before the focus goes (and with it anything told of that).
            foreach (var l in cancelListeners.ToArray()) l();
            Blur();
            return;
        }
        bool changed = false;
        if (input.GetCapturedKeyDown(KeyCode.A, KeyModifiers.Control)) changed |= SelectAll();
        if (input.GetCapturedKeyDown(KeyCode.C, KeyModifiers.Control) && allSelected) world.Platform.ClipboardText = value;
        if (input.GetCapturedKeyDown(KeyCode.Home)) changed |= MoveCaret(0);
        if (input.GetCapturedKeyDown(KeyCode.End)) changed |= MoveCaret(value.Length);
        if (input.GetCapturedKeyDown(KeyCode.LeftArrow)) changed |= MoveCaret(allSelected ? 0 : caretAt - UnitsBefore(caretAt));
        if (input.GetCapturedKeyDown(KeyCode.RightArrow)) changed |= MoveCaret(allSelected ? value.Length : caretAt + UnitsAfter(caretAt));
        if (input.GetCapturedKeyDown(KeyCode.Backspace)) changed |= DeleteBack();
        for (int i = 0; i < input.TypedCount; i++) changed |= Insert(input.GetTyped(i));
        if (input.GetCapturedKeyDown(KeyCode.V, KeyModifiers.Control)) changed |= Paste(world.Platform.ClipboardText ?? "");
        if (changed) Show();
        if (input.GetCapturedKeyDown(KeyCode.Return))
        {
            Blur();
            foreach (var l in submitListeners.ToArray()) l(value);
        }
    }

    /// <summary>Puts a character in at the caret (in place of the selection); false when it is refused or the text is full.</summary>
    public bool Insert(int codePoint)
    {
        if (!Accepts(codePoint)) return false;
        if (allows is not null && !allows(codePoint))
        {
            onRefused?.Invoke(codePoint);
            return false;
        }
        var rune = new Rune(codePoint);
        if (allSelected)
        {
            value = "";
            caretAt = 0;
            allSelected = false;
        }
        if (value.Length + rune.Utf16SequenceLength > characterLimit)
        {
            Show();
            return false;
        }
        var units = rune.ToString();
        value = value.Insert(caretAt, units);
        caretAt += units.Length;
        return true;
    }

    /// <summary>
    /// Puts text in at the caret, in place of the selection: cleaned as typing would be (a line break and the
    /// rest of the line's controls are dropped) and cut to what the field still holds; false when nothing went in.
    /// </summary>
    public bool Paste(string text)
    {
        var clean = Cleaned(text ?? "");
        if (allows is not null)
        {
            var kept = new StringBuilder(clean.Length);
            foreach (var r in clean.EnumerateRunes())
                if (allows(r.Value)) kept.Append(r.ToString());
                else onRefused?.Invoke(r.Value);
            clean = kept.ToString();
        }
        if (clean.Length == 0) return false;
        if (allSelected)
        {
            value = "";
            caretAt = 0;
            allSelected = false;
        }
        var fits = Bounded(clean, characterLimit - value.Length);
        if (fits.Length == 0)
        {
            Show();
            return false;
        }
        value = value.Insert(caretAt, fits);
        caretAt += fits.Length;
        return true;
    }

    /// <summary>Selects the whole text, so that typing or pasting replaces it; false when there is none or it already is.</summary>
    public bool SelectAll()
    {
        if (value.Length == 0 || allSelected) return false;
        allSelected = true;
        caretAt = value.Length;
        return true;
    }

    /// <summary>Puts the caret at <paramref name="at"/> (kept within the text) and lets the selection go; false when nothing changed.</summary>
    private bool MoveCaret(int at)
    {
        at = Math.Clamp(at, 0, value.Length);
        if (at == caretAt && !allSelected) return false;
        caretAt = at;
        allSelected = false;
        return true;
    }

    /// <summary>The UTF-16 units of the character just before <paramref name="at"/> (two for a pair), 0 at the start.</summary>
    private int UnitsBefore(int at) => at == 0 ? 0 : at >= 2 && char.IsSurrogatePair(value[at - 2], value[at - 1]) ? 2 : 1;

    /// <summary>The UTF-16 units of the character just after <paramref name="at"/>, 0 at the end.</summary>
    private int UnitsAfter(int at) => at >= value.Length ? 0 : at + 1 < value.Length && char.IsSurrogatePair(value[at], value[at + 1]) ? 2 : 1;

    /// <summary>Takes the character before the caret away (the whole text when it is selected); false when there is none.</summary>
    public bool DeleteBack()
    {
        if (value.Length == 0) return false;
        if (allSelected)
        {
            value = "";
            caretAt = 0;
            allSelected = false;
            return true;
        }
        int n = UnitsBefore(caretAt);
        if (n == 0) return false;
        value = value.Remove(caretAt - n, n);
        caretAt -= n;
        return true;
    }

    /// <summary>
    /// Whether a character may stand in a line of typed text: any Unicode scalar value except control characters
    /// (Backspace, Tab, Delete, escape sequences), invisible format characters (direction overrides, zero-width
    /// marks), line and paragraph separators, private-use and unassigned code points.
    /// </summary>
    public static bool Accepts(int codePoint)
    {
        if (!Rune.IsValid(codePoint)) return false;
        var category = Rune.GetUnicodeCategory(new Rune(codePoint));
        return category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.Surrogate);
    }

    /// <summary>The text without the characters <see cref="Accepts"/> refuses (unpaired surrogates too).</summary>
    public static string Cleaned(string s)
    {
        bool clean = true;
        foreach (var r in s.EnumerateRunes())
            if (r == Rune.ReplacementChar || !Accepts(r.Value)) { clean = false; break; }
        if (clean) return s;
        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length;)
        {
            // An unpaired surrogate reads as U+FFFD and is left out; a real U+FFFD is kept.
            var status = Rune.DecodeFromUtf16(s.AsSpan(i), out var r, out int used);
            if (status == System.Buffers.OperationStatus.Done && Accepts(r.Value)) b.Append(s, i, used);
            i += used;
        }
        return b.ToString();
    }

    /// <summary>At most <paramref name="limit"/> UTF-16 units, never cutting a surrogate pair in two.</summary>
    public static string Bounded(string s, int limit)
    {
        if (s.Length <= limit) return s;
        int n = Math.Max(0, limit);
        if (n > 0 && char.IsHighSurrogate(s[n - 1]) && char.IsLowSurrogate(s[n])) n--;
        return s[..n];
    }

    private void Show()
    {
        if (label.IsLive()) label.text = focused && !allSelected ? value.Insert(caretAt, caret) : value;
        if (selectionMark.IsLive()) selectionMark.enabled = focused && allSelected;
        if (outline.IsLive()) outline.color = focused ? focusedColor : idleColor;
    }

    public override void Awake() => Show();
}
