using System.Numerics;
using System.Globalization;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Colours a level tile once its button has been set up: open tiles lit and showing their empty star slots,
/// the level to continue with framed in the accent colour, locked tiles dark with only the padlock.
/// Open tiles also show their level's difficulty mark as one to three lit dots of three in the top corner.
/// It reads the state the controller left (the lock image's enabled flag and the number) in its start step.
/// </summary>
public sealed class LevelTileLook : Component
{
    public Image? frame;
    public Image? face;
    public Text? number;
    public Image? padlock;
    /// <summary>The level's best time, shown in place of the stars while the tile is hovered or focused.</summary>
    public Text? best;
    /// <summary>The dim star slots shown under the earned stars.</summary>
    public GameObject? slots;
    /// <summary>The difficulty dots, first to last; an open tile lights as many as its level's mark.</summary>
    public Image[] marks = [];
    public Color markOn;
    public Color markOff;

    public Color openFace;
    public Color openFrame;
    public Color nextFrame;
    public Color lockedFace;
    public Color lockedFrame;
    /// <summary>The face while an open tile is held down.</summary>
    public Color pressedFace;

    private bool open;

    public override void Start()
    {
        open = !padlock.IsLive() || !padlock.enabled;
        if (face.IsLive()) face.color = open ? openFace : lockedFace;
        if (frame.IsLive()) frame.color = !open ? lockedFrame : IsNextToPlay() ? nextFrame : openFrame;
        if (slots.IsLive()) slots.SetActive(open);
        if (!open) ShowLockedNumber();
        int mark = open && LevelNumber() is int n ? DifficultyMarks.Of(n - 1) : 0;
        earned.Clear();
        foreach (var child in gameObject.Children)
            if (child.name.StartsWith("star", StringComparison.Ordinal) && child.GetComponent<Image>() is { enabled: true } star) earned.Add(star);
        bestSeconds = open && LevelNumber() is int level && level >= 1 && level <= GameData.totalLevel && PrefKeys.Score(PrefKeys.Store, level - 1) is > 0 and var left
            ? MainScript.ClockSeconds - left : -1;
        for (int i = 0; i < marks.Length; i++)
        {
            if (!marks[i].IsLive()) continue;
            marks[i].enabled = mark > 0;
            marks[i].color = i < mark ? markOn : markOff;
        }
    }

    /// <summary>A locked tile keeps its number, small and dim under the padlock, so each page tells its levels apart.</summary>
    private void ShowLockedNumber()
    {
        if (!number.IsLive() || number.text.Length == 0) return;
        float k = frame.IsLive() && frame.rectTransform is { } rt ? rt.size.Y / 100f : 1f;
        if (padlock.IsLive()) padlock.gameObject.localPosition = new Vector3(0, 9 * k, 0);
        number.gameObject.localPosition = new Vector3(0, -28 * k, 0);
        number.fontSize *= 0.5f;
        number.color = lockedNumber;
        number.enabled = true;
    }

    /// <summary>The colour of a locked tile's number: the padlock's, a little darker.</summary>
    public Color lockedNumber = Color.Rgb(0x55, 0x5D, 0x7A);

    private bool pressed, hovered, focused;

    /// <summary>The seconds the level's best win took, or -1 when it has none.</summary>
    private int bestSeconds = -1;

    /// <summary>Shows the tile with the keyboard focus: its best time, as on hover.</summary>
    public void SetFocused(bool focused)
    {
        this.focused = focused;
        ShowBest();
    }

    /// <summary>While hovered or focused, an open tile with a best time shows it where its stars are.</summary>
    private void ShowBest()
    {
        bool show = open && bestSeconds >= 0 && (hovered || focused);
        if (best.IsLive())
        {
            if (show) best.text = Localization.Fill("tileBest", NumberText.Of(bestSeconds));
            best.enabled = show;
        }
        if (slots.IsLive()) slots.SetActive(open && !show);
        foreach (var star in earned)
            if (star.IsLive()) star.enabled = !show;
    }

    /// <summary>The star images the controller lit for the level's best run.</summary>
    private readonly List<Image> earned = new();

    /// <summary>Shows an open tile held down (a locked one does nothing when pressed, so it shows nothing).</summary>
    public void SetPressed(bool pressed)
    {
        this.pressed = pressed;
        ShowFace();
    }

    /// <summary>Shows an open tile the pointer rests over: its face halfway to the held look.</summary>
    public void SetHovered(bool hovered)
    {
        this.hovered = hovered;
        ShowFace();
        ShowBest();
    }

    private void ShowFace()
    {
        if (open && face.IsLive()) face.color = pressed ? pressedFace : hovered ? Color.Lerp(openFace, pressedFace, 0.55f) : openFace;
    }

    private bool IsNextToPlay()
    {
        if (LevelNumber() is not int n) return false;
        int next = Math.Clamp(GameData.getInstance().levelPassed, 0, GameData.totalLevel - 1);
        return n - 1 == next;
    }

    private int? LevelNumber()
        => number.IsLive() && int.TryParse(number.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
}

/// <summary>
/// One per screen: lights the face of the level tile the pointer holds down, and a little the one it rests over. A
/// tile's own image is its thin frame, which alone would show a press or a hover too faintly; watching the held and
/// hovered controls here costs two checks a frame for all tiles.
/// </summary>
public sealed class LevelTilePress : Component
{
    private LevelTileLook? held, hovered, focused;

    public override void Update()
    {
        var tile = TileOf(world.Pointer.PressedControl);
        if (!ReferenceEquals(tile, held))
        {
            if (held.IsLive()) held.SetPressed(false);
            if (tile.IsLive()) tile.SetPressed(true);
            held = tile;
        }
        var over = TileOf(world.Pointer.HoveredControl);
        if (!ReferenceEquals(over, hovered))
        {
            if (hovered.IsLive()) hovered.SetHovered(false);
            if (over.IsLive()) over.SetHovered(true);
            hovered = over;
        }
        var focus = world.Focus.Visible ? TileOf(world.Focus.Current) : null;
        if (!ReferenceEquals(focus, focused))
        {
            if (focused.IsLive()) focused.SetFocused(false);
            if (focus.IsLive()) focus.SetFocused(true);
            focused = focus;
        }
    }

    private static LevelTileLook? TileOf(Selectable? control) => control is not null ? control.GetComponent<LevelTileLook>() : null;
}
