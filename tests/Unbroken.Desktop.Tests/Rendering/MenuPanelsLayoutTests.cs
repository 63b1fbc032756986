/*
 * Builds the real menu scene in a test world and measures it, for two languages, with and without
 * store page addresses. Each case takes glyph metrics from the game's font, puts the settings in
 * place, boots the menu, picks the language, and then checks the button row and two panels.
 * Findings gather in one list of problems, so a failing case reports them together instead of
 * stopping at the first. The settings must be set before the boot, because the buttons found
 * depend on them. The label counter and the current settings are static and outlive a case.
 */
using System.Numerics;
using Unbroken.Desktop.Rendering;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop.Tests.Rendering;

/// <summary>
/// The main menu's settings and "More games" panels and its row of store buttons, in every language, measured with
/// the game's own font: every label fits its rectangle at its size (nothing shrunk or cut), and no two pieces of a
/// panel cover each other or leave its card.
/// </summary>
public class MenuPanelsLayoutTests
{
    private static readonly string Content = Path.Combine(GameProcess.ExecutableFolder, "content");

    /// <summary>
    /// The codepoints come from the text of the language files, so the metrics cover the characters
    /// the captions are written in. The prepared font is disposed on return, and the caller goes on
    /// using only the metrics.
    /// </summary>
    private static IGlyphSource ShippedFont()
    {
        var texts = Localization.LanguagePaths.Select(p => File.ReadAllText(Path.Combine(Content, p + ".txt")));
        var codepoints = FontAtlas.CodepointsFor(texts).ToArray();
        using var prepared = PreparedFont.Make(File.ReadAllBytes(WindowHost_FontPath()), codepoints, FontAtlas.BaseSizeFor(1f));
        Assert.NotNull(prepared);
        return prepared.Metrics();
    }

    private static string WindowHost_FontPath() => Desktop.Window.WindowHost.FontPathIn(Content);

    /// <summary>The rectangle of a UI object on the canvas (the menu is neither rotated nor scaled).</summary>
    private static (Vector2 min, Vector2 max) Box(GameObject o)
    {
        var rt = o.GetComponent<RectTransform>()!;
        var (min, max) = rt.LocalRect;
        return (o.TransformPoint(min), o.TransformPoint(max));
    }

    /// <summary>
    /// Boxes cover each other only if they do so on both axes by more than half a unit, so
    /// neighbours that touch pass. With a ending at x 100, a b starting at 99.5 is clear of it,
    /// while one starting at 99.4 overlaps.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X - 0.5f && b.min.X < a.max.X - 0.5f && a.min.Y < b.max.Y - 0.5f && b.min.Y < a.max.Y - 0.5f;

    /// <summary>
    /// There is no slack here: a shared edge counts as inside, and anything beyond the edge does
    /// not.
    /// </summary>
    private static bool Inside((Vector2 min, Vector2 max) inner, (Vector2 min, Vector2 max) outer) =>
        inner.min.X >= outer.min.X && inner.min.Y >= outer.min.Y && inner.max.X <= outer.max.X && inner.max.Y <= outer.max.Y;

    public static TheoryData<int, bool> Cases => new() { { 0, false }, { 1, false }, { 0, true }, { 1, true } };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_fits_and_nothing_overlaps(int language, bool storePages)
    {
        var font = ShippedFont();
        using var world = new World(new WorldOptions { ContentRoot = Content, Audio = new RecordingAudioDevice(), Platform = new FakePlatform() });
        Settings.Current = storePages
            ? Settings.Parse("""{ "moreGamesUrl": "https://example.org/g", "reviewUrl": "https://example.org/r" }""", _ => { })
            : new Settings();
        {
            world.SetScreenSize(540, 960);
            world.Scenes.Register("Menu", MainMenuScreen.Build);
            world.Boot("Menu");
            Localization.Instance!.SetLanguage(language);
            var problems = new List<string>();
            // The counter is static and xUnit makes a new instance per case, so it must start from
            // zero here or the last check would count earlier cases' labels.
            checkedTexts = 0;

            // The second buttons, the store pages' among them: each caption fits, none covers another.
            var row = new[] { "btnMore", "btnReview", "btnSettings", "btnGC", "btnPolicy" }.Select(GameObject.Find).OfType<GameObject>().ToList();
            // OfType drops the names that were not found, so this count is what notices a missing
            // button.
            Assert.Equal(storePages ? 5 : 3, row.Count);
            foreach (var b in row) Check(b, problems, font);
            for (int i = 0; i < row.Count; i++)
                for (int j = i + 1; j < row.Count; j++)
                    if (Overlap(Box(row[i]), Box(row[j]))) problems.Add($"{row[i].name} covers {row[j].name}");

            foreach (var name in new[] { "panelSettings", "panelLink" })
            {
                // First throws when no object has the name, so a renamed panel fails the case
                // instead of going unchecked.
                var panel = world.Scenes.Loaded().SelectMany(s => s.Roots).SelectMany(Descendants).First(o => o.name == name);
                if (panel.GetComponent<LinkPanel>() is { } link) link.Show("https://example.org/a-long-address/of-the-developer/and-its-games");
                panel.SetActive(true);
                var card = panel.Children.First(c => c.name == "card");
                var cardBox = Box(card);
                // Only direct children of the card are compared with each other; labels deeper
                // down are still measured, since Check walks everything below a part.
                var parts = card.Children.Where(c => c.GetComponent<RectTransform>() is not null).ToList();
                foreach (var part in parts)
                {
                    Check(part, problems, font);
                    if (!Inside(Box(part), cardBox)) problems.Add($"{name}: {part.name} leaves the card");
                }
                for (int i = 0; i < parts.Count; i++)
                    for (int j = i + 1; j < parts.Count; j++)
                        if (Overlap(Box(parts[i]), Box(parts[j]))) problems.Add($"{name}: {parts[i].name} covers {parts[j].name}");
                panel.SetActive(false);
            }
            Assert.True(problems.Count == 0, $"language {language}:\n" + string.Join("\n", problems));
            // Guards against passing for nothing: had the walk found no labels, the list of
            // problems would be empty too.
            Assert.True(checkedTexts > 20, $"only {checkedTexts} labels were measured");
        }
    }

    private static int checkedTexts;

    private static IEnumerable<GameObject> Descendants(GameObject o) => new[] { o }.Concat(o.Children.SelectMany(Descendants));

    /// <summary>Every text on the object and below it is laid out at its own size: a shrunk one does not fit.</summary>
    private static void Check(GameObject o, List<string> problems, IGlyphSource font)
    {
        foreach (var t in Descendants(o).Select(d => d.GetComponent<Text>()).OfType<Text>())
        {
            // An empty label has nothing to fit and must not raise the count either.
            if (t.text.Length == 0) continue;
            checkedTexts++;
            var box = t.gameObject.GetComponent<RectTransform>()!.size;
            var layout = new TextLayout();
            // With shrinkToFit on, text too big for its box comes back with a smaller AppliedSize,
            // which is the sign looked for. The 0.01 allows for rounding: a size of 24 laid out at
            // 23.995 passes, at 23.9 it is reported.
            layout.Build(t.text, t.fontSize, box, t.alignment, t.wrap, shrinkToFit: true, t.lineSpacing, font);
            if (layout.AppliedSize < t.fontSize - 0.01f)
                problems.Add($"\"{t.text}\" ({t.gameObject.parent?.name}/{t.gameObject.name}) needs shrinking to {layout.AppliedSize:0.0} from {t.fontSize}");
        }
    }
}
