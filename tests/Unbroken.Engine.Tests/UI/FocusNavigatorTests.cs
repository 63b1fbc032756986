using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>The keyboard focus: its order, its arrows, its ring, and panels that keep it.</summary>
public class FocusNavigatorTests
{
    /// <summary>
    /// A menu of buttons in three rows (the middle one a little lower on the right, as a hand lays them out), a
    /// locked tile nobody listens to, and a panel over it all with two buttons, hidden; every press is noted.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly List<string> Pressed = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly GameObject Panel;

        public Menu(bool wideRow = false)
        {
            var canvas = new GameObject("Canvas");
            var crt = canvas.AddComponent<RectTransform>();
            crt.size = new Vector2(540, 960);
            crt.pivot = Vector2.Zero;
            canvas.AddComponent<Canvas>();
            Add(canvas, "play", 270, 700, 300, 80);
            Add(canvas, "daily", 104, 560, 150, 60);
            Add(canvas, "endless", 270, 556, 150, 60);
            Add(canvas, "editor", 436, 552, 150, 60);
            if (wideRow)
            {
                // Two wide buttons between the rows of three and of two, as the game's menu has them.
                Add(canvas, "more", 158, 480, 206, 56);
                Add(canvas, "settings", 382, 480, 206, 56);
            }
            Add(canvas, "shop", 150, 400, 140, 50);
            Add(canvas, "scores", 390, 400, 140, 50);
            Add(canvas, "locked", 270, 300, 140, 50, listen: false);

            Panel = new GameObject("panel", canvas);
            Panel.localPosition = new Vector3(270, 480, 0);
            Panel.AddComponent<RectTransform>().size = new Vector2(540, 960);
            Panel.AddComponent<Image>().raycastTarget = true;
            Panel.AddComponent<FocusTrap>();
            Add(Panel, "no", -60, -100, 100, 50);
            Add(Panel, "yes", 60, -100, 100, 50).isDefault = true;
            Panel.SetActive(false);
            Buttons["play"].isDefault = true;
            T.Host.Step();
        }

        private Button Add(GameObject parent, string name, float x, float y, float w, float h, bool listen = true)
        {
            var go = new GameObject(name, parent);
            go.localPosition = new Vector3(x, y, 0);
            go.AddComponent<RectTransform>().size = new Vector2(w, h);
            go.AddComponent<Image>().sprite = Sprite.Shape(ShapeKind.RoundedPanel, w, h, 1f, cornerRadius: 12);
            var b = go.AddComponent<Button>();
            if (listen) b.AddListener(_ => Pressed.Add(name));
            Buttons[name] = b;
            return b;
        }

        public FocusNavigator Focus => T.World.Focus;
        public string? Current => Focus.Current?.name;

        public void Key(KeyCode key) => T.Host.Key(key);

        public string Walk(KeyCode key, int times)
        {
            var names = new List<string>();
            for (int i = 0; i < times; i++)
            {
                Key(key);
                names.Add(Current ?? "-");
            }
            return string.Join(" ", names);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_in_reading_order_passing_what_does_nothing_when_pressed()
    {
        using var m = new Menu();
        // The first key only shows the focus, on the default.
        Assert.Equal("play daily endless editor shop scores play daily", m.Walk(KeyCode.Tab, 8));
        Assert.Equal("play scores shop", m.Walk(KeyCode.BackTab, 3));
    }

    public static TheoryData<string, KeyCode, string> Arrows => new()
    {
        { "play", KeyCode.DownArrow, "endless" },
        { "daily", KeyCode.RightArrow, "endless" },
        { "editor", KeyCode.LeftArrow, "endless" },
        { "daily", KeyCode.UpArrow, "play" },      // beyond 45 degrees, within the wider cone
        { "daily", KeyCode.DownArrow, "shop" },
        { "shop", KeyCode.RightArrow, "scores" },
        { "play", KeyCode.UpArrow, "play" },       // nothing that way: the focus stays
        { "editor", KeyCode.RightArrow, "editor" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void An_arrow_moves_the_focus_to_the_nearest_control_that_way(string from, KeyCode key, string to)
    {
        using var m = new Menu();
        m.Key(KeyCode.Tab);
        m.Focus.Focus(m.Buttons[from]);
        m.Key(key);
        Assert.Equal(to, m.Current);
    }

    /// <summary>
    /// Down and Up go to the next row whose buttons stand over or under the focused one, not past it to a button
    /// further away that happens to be straight in line.
    /// </summary>
    [Theory]
    [InlineData("endless", KeyCode.DownArrow, "more")]
    [InlineData("editor", KeyCode.DownArrow, "settings")]
    [InlineData("more", KeyCode.DownArrow, "shop")]
    [InlineData("shop", KeyCode.UpArrow, "more")]
    [InlineData("scores", KeyCode.UpArrow, "settings")]
    [InlineData("settings", KeyCode.UpArrow, "editor")]
    [InlineData("more", KeyCode.RightArrow, "settings")]
    public void An_arrow_goes_to_the_next_row_over_or_under_the_focused_button(string from, KeyCode key, string to)
    {
        using var m = new Menu(wideRow: true);
        m.Key(KeyCode.Tab);
        m.Focus.Focus(m.Buttons[from]);
        m.Key(key);
        Assert.Equal(to, m.Current);
    }

    /// <summary>A focused button turned off where it stands (a + at the end of its range) hands the focus to a neighbour in its row, not to the screen's first.</summary>
    [Fact]
    public void A_focused_button_turned_off_hands_the_focus_to_its_neighbour_in_the_row()
    {
        using var m = new Menu();
        m.Key(KeyCode.Tab);
        m.Focus.Focus(m.Buttons["scores"]);
        m.T.Host.Step();
        m.Buttons["scores"].interactable = false;
        m.T.Host.Step();
        Assert.Equal("shop", m.Current);
        Assert.True(m.Focus.Visible);
    }

    [Fact]
    public void An_arrow_with_no_control_that_way_is_left_to_the_screen_and_one_it_used_is_not()
    {
        using var m = new Menu();
        var seen = new List<KeyCode>();
        new GameObject("watch").AddComponent<KeySeen>().Keys = seen;
        m.Key(KeyCode.Tab);
        m.Key(KeyCode.UpArrow);
        m.Key(KeyCode.DownArrow);
        Assert.Equal([KeyCode.UpArrow], seen);
    }

    [Fact]
    public void The_ring_shows_only_once_the_keyboard_is_used_and_a_press_of_the_pointer_hides_it()
    {
        using var m = new Menu();
        Assert.Null(m.Focus.Ring);
        m.Key(KeyCode.DownArrow); // the first key shows the focus where it is, on the default
        Assert.Equal("play", m.Current);
        var ring = m.Focus.Ring!;
        Assert.Same(m.Buttons["play"].gameObject, ring.parent);
        // A few pixels outside the control all round, and growing in.
        var size = ring.GetComponent<RectTransform>()!.size;
        Assert.Equal(new Vector2(300 + 18, 80 + 18), size);
        Assert.True(ring.localScale.X > 1f);
        m.T.Host.Seconds(0.3);
        Assert.Equal(1f, ring.localScale.X);

        m.Key(KeyCode.DownArrow);
        Assert.Same(m.Buttons["endless"].gameObject, m.Focus.Ring!.parent);

        m.T.Host.Tap(new Vector2(150, 400));
        Assert.Equal(["shop"], m.Pressed);
        Assert.Null(m.Focus.Ring);
        m.Key(KeyCode.Tab); // back where it was, shown again
        Assert.Equal("endless", m.Current);
        Assert.NotNull(m.Focus.Ring);
    }

    [Fact]
    public void Enter_and_space_press_the_focused_control_and_enter_with_no_focus_shown_is_the_screens()
    {
        using var m = new Menu();
        var seen = new List<KeyCode>();
        new GameObject("watch").AddComponent<KeySeen>().Keys = seen;
        m.Key(KeyCode.Return);
        Assert.Empty(m.Pressed);
        Assert.Equal([KeyCode.Return], seen);

        m.Key(KeyCode.Tab);
        m.Key(KeyCode.Return);
        m.Key(KeyCode.Tab);
        m.Key(KeyCode.Space);
        Assert.Equal(["play", "daily"], m.Pressed);
        Assert.Equal([KeyCode.Return], seen);
    }

    [Fact]
    public void An_open_panel_keeps_the_focus_on_its_controls_and_gives_it_back_when_it_closes()
    {
        using var m = new Menu();
        m.Key(KeyCode.Tab);
        m.Key(KeyCode.DownArrow);
        Assert.Equal("endless", m.Current);

        m.Panel.SetActive(true);
        m.T.Host.Step();
        Assert.Equal("yes", m.Current); // its default
        Assert.Equal("no yes no yes", m.Walk(KeyCode.Tab, 4));
        Assert.Equal("no no", m.Walk(KeyCode.LeftArrow, 2));
        m.Key(KeyCode.DownArrow); // nothing below on the panel: nothing under it is reached
        Assert.Equal("no", m.Current);

        m.Panel.SetActive(false);
        m.T.Host.Step();
        Assert.Equal("endless", m.Current);
    }

    [Fact]
    public void A_control_covered_where_it_stands_takes_no_focus()
    {
        using var m = new Menu();
        // A card over the shop button (not a panel: it only hides what lies under it).
        var card = new GameObject("card", m.Buttons["play"].gameObject.parent);
        card.localPosition = new Vector3(150, 400, 0);
        card.AddComponent<RectTransform>().size = new Vector2(200, 100);
        card.AddComponent<Image>().raycastTarget = true;
        m.T.Host.Step();
        Assert.Equal("play daily endless editor scores play", m.Walk(KeyCode.Tab, 6));
    }

    [Theory]
    [InlineData(0f, 10f, 10f)]        // straight ahead: the distance
    [InlineData(5f, 10f, 20f)]        // off to the side counts twice
    [InlineData(11f, 10f, float.MaxValue)]  // beyond 45 degrees
    [InlineData(0f, -10f, float.MaxValue)]  // behind
    public void A_point_scores_its_distance_that_way_and_twice_its_distance_across(float across, float along, float score)
    {
        Assert.Equal(score, FocusNavigator.Score(new Vector2(across, along), new Vector2(0, 1), 1f));
    }

    /// <summary>Notes every key the screens see go down.</summary>
    private sealed class KeySeen : Component
    {
        public List<KeyCode> Keys = new();
        public override void Update()
        {
            foreach (var k in Enum.GetValues<KeyCode>())
                if (k != KeyCode.None && Input.GetKeyDown(k)) Keys.Add(k);
        }
    }
}
