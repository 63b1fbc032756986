/*
 * Lays out the game's views without a window and reports text that does not fit. Each theory case
 * names a view, a language and a text size, some also a window size; Measure starts a fresh host,
 * runs the view's steps from Views and hands the world to Problems. Problems collects the scene
 * into a draw list, lays out its labels with the shared Font, and returns one message per fault,
 * so a case passes when the list it checks is empty. Views, Shaped, Shaded and Windows decide what
 * is tried and which checks apply.
 */
using System.Numerics;
using Unbroken.Desktop.Rendering;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop.Tests.Layout;

/// <summary>
/// Every screen and panel, in each language and at each text size, laid out as the window lays it out: each label's
/// text is measured with the game's font at the size the window uses and must lie inside its own rectangle, inside
/// the panel or button that holds it (or the screen) and clear of every other label shown with it.
/// </summary>
public class LabelFitTests
{
    /// <summary>
    /// Made once, on first use, and shared by the cases, since reading and preparing the font for
    /// each would be slow. The glyphs are those the language files use. Lazy keeps an exception
    /// too, so a font that does not load fails each case that needs it.
    /// </summary>
    private static readonly Lazy<IGlyphSource> Font = new(() =>
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var texts = Localization.LanguagePaths.Select(p => File.ReadAllText(Path.Combine(content, p + ".txt")));
        var codepoints = FontAtlas.CodepointsFor(texts).ToArray();
        var data = File.ReadAllBytes(Unbroken.Desktop.Window.WindowHost.FontPathIn(content));
        using var prepared = PreparedFont.Make(data, codepoints, FontAtlas.ReferenceBaseSize) ?? throw new InvalidDataException("the font does not load");
        return prepared.Metrics();
    });

    /// <summary>The screens and panels, each brought up from a fresh start by a few steps.</summary>
    public static readonly Dictionary<string, Action<HeadlessHost>> Views = new()
    {
        ["main menu"] = h => Open(h, GameScenes.MainMenu),
        ["privacy"] = h => { Open(h, GameScenes.MainMenu); h.Find("Canvas").GetComponent<PanelMain>()!.openPoliticas(); },
        ["settings"] = h => { Open(h, GameScenes.MainMenu); h.Click("btnSettings"); h.Seconds(0.5); },
        ["page to copy"] = h =>
        {
            // A long address with hardly a place to break it, to try the label's width.
            Open(h, GameScenes.MainMenu);
            h.Find("Canvas").GetComponent<PanelMain>()!.panelLink!.Show("https://example.org/games/unbroken-and-the-other-figures-of-the-developer");
            h.Step();
        },
        ["quit question"] = h => { Open(h, GameScenes.MainMenu); h.Find("Canvas").GetComponent<PanelMain>()!.askQuit(); h.Step(); },
        ["leaderboard"] = h =>
        {
            // The services are put in place before the scene opens, so the menu starts with them.
            Clients.GameServices = new LocalGameServices(h.World, () => "Ada Lovelace", enabled: true);
            Open(h, GameScenes.MainMenu);
            GameManager.getInstance().ShowLeaderboard();
        },
        ["achievements"] = h =>
        {
            Clients.GameServices = new LocalGameServices(h.World, () => "Ada", enabled: true);
            Open(h, GameScenes.MainMenu);
            GameManager.getInstance().ShowAchievements();
        },
        ["level pages"] = h => Open(h, GameScenes.LevelMenu),
        ["level pages, variant"] = h => Open(h, GameScenes.LevelMenuVariant),
        ["board, first level"] = h => Open(h, GameScenes.Game),
        ["board with hints"] = h =>
        {
            // The level is chosen before the scene opens, because the board is built for the
            // current level.
            GameData.getInstance().cLevel = 239;
            Open(h, GameScenes.Game);
            h.Find("PanelTip").GetComponent<TipPanel>()!.NumberPath();
        },
        ["failed stroke"] = h => { GameData.getInstance().cLevel = 4; Open(h, GameScenes.Game); GameData.getInstance().main!.failCard!.SetActive(true); },
        ["win panel"] = h =>
        {
            Open(h, GameScenes.Game);
            var win = h.Find("PanelWin").GetComponent<WinPanel>()!;
            win.ShowTime(117);
            win.showHidePanel(3);
            // Time for the panel to finish coming in, so that its resting place is what gets
            // measured.
            h.Seconds(1.5);
        },
        ["hint question"] = h =>
        {
            Open(h, GameScenes.Game);
            h.Find("PanelTip").GetComponent<TipPanel>()!.showOrHideTipPanel();
            h.Seconds(1.5);
        },
        ["hint countdown"] = h =>
        {
            // With no hints left, the same call as in the hint question brings up the countdown
            // instead.
            h.World.Store.SetInt(PrefKeys.TipRemain, 0);
            Open(h, GameScenes.Game);
            h.Find("PanelTip").GetComponent<TipPanel>()!.showOrHideTipPanel();
            h.Seconds(1.5);
        },
        ["intermission"] = h =>
        {
            // The intermission plays only where the settings name a rewarded unit.
            Settings.Current = Settings.Parse("""{ "rewardedAdUnit": "house-intermission" }""", _ => { });
            var ads = new HouseAdvertising(h.World);
            Clients.Ads = ads;
            Open(h, GameScenes.Game);
            ads.RewardBasedVideo.LoadAd(AdRequest.Build(), AdUnits.Rewarded);
            ads.RewardBasedVideo.Show();
            h.Seconds(1);
        },
        ["board with banner"] = h =>
        {
            Clients.Ads = new HouseAdvertising(h.World);
            // Goes through the menu and then loads the puzzle screen in the running world, rather
            // than booting straight into it as the other board views do.
            Open(h, GameScenes.MainMenu);
            h.World.Scenes.LoadScene(GameScenes.Game);
            h.Seconds(1.5);
        },
        ["daily"] = h => Open(h, GameScenes.Daily),
        ["editor"] = h => { FigureEditor.CurrentDraft = new(); Open(h, GameScenes.Editor); },
        ["my figures"] = h => { FigureEditor.CurrentDraft = new(); Open(h, GameScenes.Editor); h.Find("btnEdMine").GetComponent<Button>()!.Press(); h.Step(); },
        ["name panel"] = h =>
        {
            // The draft is static and would outlive the host, so each editor view starts from a
            // new one.
            FigureEditor.CurrentDraft = new();
            Open(h, GameScenes.Editor);
            h.Find("editorBoard").GetComponent<EditorBoard>()!.editor!.naming!.Open("nameRenameTitle", "Mi figura preferida", false, _ => { });
        },
        ["unsaved question"] = h =>
        {
            FigureEditor.CurrentDraft = new();
            Open(h, GameScenes.Editor);
            h.Find("editorBoard").GetComponent<EditorBoard>()!.editor!.asking!.Ask(() => Localization.Fill("askReplaceOpen", "Mi figura preferida de todas"), () => { });
            h.Step();
        },
        ["figure deleted"] = h =>
        {
            FigureEditor.CurrentDraft = new();
            Open(h, GameScenes.Editor);
            // The figure must be stored before the list is opened, so that the list has a first
            // row whose delete button can be pressed below.
            OwnFigures.Current.Add("Mi figura preferida de todas", PlayFigure.Endless(1).Line);
            h.Find("btnEdMine").GetComponent<Button>()!.Press();
            h.Step();
            h.Find("btnMineDelete1").GetComponent<Button>()!.Press();
            h.Step();
        },
    };

    /// <summary>
    /// Boots the scene and runs three frames, so that a view's further steps find objects that have
    /// already started.
    /// </summary>
    private static void Open(HeadlessHost h, string scene)
    {
        h.Boot(scene);
        h.Frames(3);
    }

    /// <summary>
    /// Passes the view's key instead of its action, which keeps the case data to plain values. A
    /// view added to Views is tried here without further work, but only at 540x960; the other
    /// window sizes need it in Shaped as well, and the check for a shade needs it in Shaded.
    /// </summary>
    public static TheoryData<string, int, bool> Cases()
    {
        var cases = new TheoryData<string, int, bool>();
        foreach (var view in Views.Keys)
            for (int language = 0; language < GameOptions.LanguageCount; language++)
                foreach (var large in new[] { false, true })
                    cases.Add(view, language, large);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_fits_its_box_and_its_panel_and_overlaps_no_other(string view, int language, bool largeText)
    {
        var problems = Measure(view, language, largeText);
        Assert.True(problems.Count == 0, $"{view}, language {language}, large text {largeText}:\n" + string.Join("\n", problems));
    }

    /// <summary>The screens with a layout for landscape windows, and the panels over them.</summary>
    private static readonly string[] Shaped =
    [
        "main menu", "settings", "page to copy", "quit question", "privacy", "leaderboard", "achievements", "intermission",
        "level pages", "level pages, variant", "board, first level", "board with banner", "board with hints", "failed stroke", "win panel", "hint question", "hint countdown",
        "daily", "editor", "my figures", "name panel", "unsaved question", "figure deleted",
    ];

    /// <summary>The views that show a panel over a shade.</summary>
    private static readonly string[] Shaded =
        ["settings", "page to copy", "quit question", "privacy", "leaderboard", "achievements", "intermission", "win panel", "hint question", "hint countdown", "my figures", "name panel", "unsaved question", "figure deleted"];

    /// <summary>Window sizes, and the smallest text (in window pixels) each may show; 0 where the portrait layout's sizes stand.</summary>
    private static readonly (int Width, int Height, float SmallestText)[] Windows = [(540, 960, 0), (800, 600, 10), (1280, 720, 12), (1920, 1080, 12)];

    /// <summary>
    /// Combines 23 views, 4 window sizes and 2 text sizes, 184 cases for each language, and two
    /// theories run them. Each name in Shaped must be a key of Views, or Measure throws.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> ShapedCases()
    {
        var cases = new TheoryData<string, int, int, int, bool>();
        foreach (var view in Shaped)
            foreach (var (w, h, _) in Windows)
                for (int language = 0; language < GameOptions.LanguageCount; language++)
                    foreach (var large in new[] { false, true })
                        cases.Add(view, w, h, language, large);
        return cases;
    }

    [Theory]
    [MemberData(nameof(ShapedCases))]
    public void In_every_window_shape_labels_fit_text_is_readable_and_shades_cover_the_window(string view, int width, int height, int language, bool largeText)
    {
        // Single throws unless exactly one row matches, so the sizes in Windows must differ from
        // each other. A smallest text of 0 turns the check for readable text off.
        float smallest = Windows.Single(w => w.Width == width && w.Height == height).SmallestText;
        var problems = Measure(view, language, largeText, width, height, smallest, Shaded.Contains(view));
        Assert.True(problems.Count == 0, $"{view} at {width}x{height}, language {language}, large text {largeText}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(ShapedCases))]
    public void On_the_puzzle_screen_and_the_level_pages_button_captions_keep_their_size(string view, int width, int height, int language, bool largeText)
    {
        // Only the messages about shrunk captions count here; the other theories report the rest.
        // The filter looks for the wording that Problems writes, so the two must change together:
        // with a different wording there, nothing would be kept and this test would pass whatever
        // it measured.
        var problems = Measure(view, language, largeText, width, height, captionsKeepSize: true)
            .Where(p => p.Contains(" is shrunk to ", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, $"{view} at {width}x{height}, language {language}, large text {largeText}:\n" + string.Join("\n", problems));
    }

    /// <summary>A label as the window draws it: its name, the screen box its text takes, the box it must stay in, and its layer.</summary>
    private sealed record Placed(string Name, string Text, RectF Ink, RectF Own, RectF Holder, string HolderName, int Layer);

    /// <summary>
    /// An upright box in window pixels, with X0 &lt;= X1 and Y0 &lt;= Y1 when made by Of.
    /// </summary>
    private readonly record struct RectF(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Gives the upright box round a transformed rectangle. All four corners are needed,
        /// because a rotation can make any of them the outermost: a 10 by 10 square turned by 45
        /// degrees about its min corner has min and max both at x = 0, and only the other two
        /// corners show that it reaches from -7.1 to 7.1.
        /// </summary>
        public static RectF Of(Matrix3x2 m, Vector2 min, Vector2 max)
        {
            var a = Vector2.Transform(min, m);
            var b = Vector2.Transform(max, m);
            var c = Vector2.Transform(new Vector2(min.X, max.Y), m);
            var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
            return new(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }

        /// <summary>
        /// The slack widens the other box on each side, and touching edges count as inside.
        /// </summary>
        public bool Inside(RectF o, float slack) => X0 >= o.X0 - slack && Y0 >= o.Y0 - slack && X1 <= o.X1 + slack && Y1 <= o.Y1 + slack;

        /// <summary>
        /// Returns how deep two boxes overlap, as the shorter side of their common part, not its
        /// area. For 0..10 by 0..10 against 8..20 by 3..9 the common part is 2 wide and 6 high, so
        /// the result is 2. Boxes that are apart or merely touch give 0, as the clamped product is
        /// then 0.
        /// </summary>
        public float Overlap(RectF o) => MathF.Max(0, MathF.Min(X1, o.X1) - MathF.Max(X0, o.X0)) * MathF.Max(0, MathF.Min(Y1, o.Y1) - MathF.Max(Y0, o.Y0)) > 0
            ? MathF.Min(MathF.Min(X1, o.X1) - MathF.Max(X0, o.X0), MathF.Min(Y1, o.Y1) - MathF.Max(Y0, o.Y0))
            : 0;

        public override string ToString() => $"[{X0:0.#},{Y0:0.#} .. {X1:0.#},{Y1:0.#}]";
    }

    /// <summary>How far a text may reach past a box, in window pixels: rounding, and the glyph sides of a tight fit.</summary>
    private const float Slack = 1.5f;

    /// <summary>
    /// The order matters: Start makes the new world current, then language and text size are set,
    /// and only then does the view open, so its labels are built with both. The last step lets the
    /// view's final change take effect before the scene is read.
    /// </summary>
    internal static List<string> Measure(string view, int language, bool largeText, int width = 540, int height = 960, float smallestText = 0, bool shaded = false,
        bool captionsKeepSize = false)
    {
        using var host = GameHost.Start(width, height);
        GameOptions.SetLanguage(language);
        GameOptions.SetLargeText(largeText);
        Views[view](host);
        host.Step();
        return Problems(host.World, smallestText, shaded, captionsKeepSize);
    }

    /// <summary>
    /// Works in passes over one draw list: place the labels and assign layers, look for a shade,
    /// check text heights, then compare boxes and pairs. The list is in drawing order, which the
    /// layers rely on: a label belongs to the layer of the last full backdrop before it.
    /// </summary>
    private static List<string> Problems(World world, float smallestText = 0, bool shaded = false, bool captionsKeepSize = false)
    {
        var list = new DrawList();
        new SceneCollector().Collect(world, list);
        var screen = new RectF(0, 0, list.ScreenWidth, list.ScreenHeight);
        var placed = new List<Placed>();
        var problems = new List<string>();
        int layer = 0;
        // Reused for each label; Build replaces the previous result, so the size and extent must
        // be read before the next call.
        var layout = new TextLayout();
        for (int i = 0; i < list.Count; i++)
        {
            ref var item = ref list[i];
            var box = RectF.Of(item.Transform, item.Min, item.Min + item.Size);
            // A backdrop over the whole window starts a new layer: what lies under it is dimmed, not beside it.
            if (item.Kind != DrawKind.Text)
            {
                // One pixel of tolerance lets a backdrop with rounded edges still count. Its
                // colour does not matter here, unlike in the search for a shade below.
                if (box.X0 <= 1 && box.Y0 <= 1 && box.X1 >= list.ScreenWidth - 1 && box.Y1 >= list.ScreenHeight - 1) layer++;
                continue;
            }
            var label = (Text)item.Source!;
            // Built with the label's own settings, so AppliedSize is the size after any shrinking.
            // The caption check below allows 3 percent: a caption of 40 may come out at 39, but 38
            // is reported, the limit being 38.8.
            layout.Build(item.Text!, item.FontSize, item.Size, label.alignment, label.wrap, label.shrinkToFit, item.LineSpacing, Font.Value);
            // A button's caption that does not wrap is drawn at its own size, never shrunk to fit the button.
            if (captionsKeepSize && !label.wrap && label.gameObject.parent?.GetComponent<Button>() is not null && layout.AppliedSize < item.FontSize * 0.97f)
                problems.Add($"{PathOf(label.gameObject)} \"{item.Text}\" is shrunk to {layout.AppliedSize:0.#} from {item.FontSize:0.#}");
            var (min, max) = layout.Extent;
            // Text that takes up no room cannot leave a box or cover another label.
            if (max == min) continue;
            // The extent is relative to the label's box, so its min is added before the transform.
            // This is the room the text takes, often much less than the box.
            var ink = RectF.Of(item.Transform, item.Min + min, item.Min + max);
            var (holder, holderName) = HolderOf(label, item.Transform, screen);
            placed.Add(new Placed(PathOf(label.gameObject), item.Text!.Replace("\n", "\\n"), ink, box, holder, holderName, layer));
        }

        bool shadeOverWindow = false;
        for (int i = 0; i < list.Count; i++)
        {
            ref var item = ref list[i];
            // A shade is partly see-through: opaque pictures and wholly transparent items are
            // passed over. It must also reach the window's edges without tolerance, since a bare
            // strip at the side would show.
            if (item.Kind == DrawKind.Text || item.Color.A == 255 || item.Color.A == 0) continue;
            var box = RectF.Of(item.Transform, item.Min, item.Min + item.Size);
            if (box.X0 <= 0 && box.Y0 <= 0 && box.X1 >= list.ScreenWidth && box.Y1 >= list.ScreenHeight) shadeOverWindow = true;
        }
        if (shaded && !shadeOverWindow) problems.Add("no shade covers the whole window behind the panel");
        if (smallestText > 0)
            for (int i = 0; i < list.Count; i++)
            {
                ref var item = ref list[i];
                if (item.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(item.Text)) continue;
                var label = (Text)item.Source!;
                layout.Build(item.Text!, item.FontSize, item.Size, label.alignment, label.wrap, label.shrinkToFit, item.LineSpacing, Font.Value);
                var m = item.Transform;
                // The root of the determinant is the scale the transform applies to lengths,
                // whatever the rotation. Text of size 20 under a scale of 0.5 has determinant
                // 0.25, root 0.5, and so 10 px, just enough for the 800x600 window.
                float px = layout.AppliedSize * MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
                // Here this is the label's whole box, not the extent of its text.
                var ink = RectF.Of(m, item.Min, item.Min + item.Size);
                // Only what is on the window: a panel waiting above it is not read.
                if (ink.X1 <= 0 || ink.Y1 <= 0 || ink.X0 >= list.ScreenWidth || ink.Y0 >= list.ScreenHeight) continue;
                // The 0.05 absorbs rounding: 11.96 passes where 12 is asked for.
                if (px < smallestText - 0.05f) problems.Add($"{PathOf(label.gameObject)} \"{item.Text}\" is {px:0.#} px high, under {smallestText} px");
            }
        foreach (var p in placed)
        {
            // A label that leaves its own box is reported for that alone, so one cause does not
            // give two messages.
            if (!p.Ink.Inside(p.Own, Slack)) problems.Add($"{p.Name} \"{p.Text}\": its text {p.Ink} leaves its box {p.Own}");
            else if (!p.Ink.Inside(p.Holder, Slack)) problems.Add($"{p.Name} \"{p.Text}\": its text {p.Ink} leaves {p.HolderName} {p.Holder}");
        }
        // Takes each pair once. Labels on different layers may cross, as a panel lies over what it
        // dims, and it is the texts that are compared, since boxes may overlap where their texts
        // do not.
        for (int a = 0; a < placed.Count; a++)
            for (int b = a + 1; b < placed.Count; b++)
                if (placed[a].Layer == placed[b].Layer && placed[a].Ink.Overlap(placed[b].Ink) > Slack)
                    problems.Add($"{placed[a].Name} \"{placed[a].Text}\" {placed[a].Ink} overlaps {placed[b].Name} \"{placed[b].Text}\" {placed[b].Ink}");
        return problems;
    }

    /// <summary>The nearest enclosing panel or button (an object with an image) on the screen, or the window itself.</summary>
    private static (RectF, string) HolderOf(Text label, Matrix3x2 labelToScreen, RectF screen)
    {
        // The label's own chain of local matrices up to the holder, taken off its screen transform, gives the holder's.
        var below = label.gameObject.localMatrix;
        // On reaching o, below holds the matrices from the label up to, but not including, o. The
        // label's screen transform is below times the holder's, so the inverse of below in front
        // leaves the holder's. With the label 10 right of a panel that stands at 100, the label is
        // at 110, and taking off 10 gives 100.
        for (var o = label.gameObject.parent; o is not null; o = o.parent)
        {
            // The canvas is no panel, even with an image of its own; a label with no holder
            // beneath it is held by the window.
            if (o.GetComponent<Canvas>() is not null) break;
            var image = o.GetComponent<Image>();
            var rt = o.GetComponent<RectTransform>();
            // An object with its image switched off is passed over, and so is one whose matrix
            // cannot be inverted, as with a scale of zero; the search then goes on upwards.
            if (image is not null && image.enabled && rt is not null && Matrix3x2.Invert(below, out var inverse))
            {
                var (min, _) = rt.LocalRect;
                return (RectF.Of(inverse * labelToScreen, min, min + rt.size), PathOf(o));
            }
            // Multiplied on the right, because System.Numerics applies the left matrix first: the
            // child's, then its parent's.
            below *= o.localMatrix;
        }
        return (screen, "the window");
    }

    /// <summary>
    /// Names the object with at most two of its ancestors, outermost first, to keep messages short:
    /// d within a/b/c becomes b/c/d.
    /// </summary>
    private static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var p = o; p is not null && names.Count < 3; p = p.parent) names.Insert(0, p.name);
        return string.Join("/", names);
    }
}
