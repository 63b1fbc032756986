/*
 * Checks how language tables are read from text and how Localization and TextLocalizer keep labels
 * in step with the chosen language. The parsing tests call ParseTable directly; the others build a
 * scene whose Localization holds one TextAsset per language, picked by index. The first lookup or
 * a call to SetLanguage selects a table and raises onLocalize, and a localizer answers by
 * rewriting its label. Scene() hands the host over to the caller, who must dispose it.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class LocalizationTests
{
    /// <summary>
    /// In the "tail" row the text holds a backslash and an n followed by blanks. Trimming takes the
    /// blanks, and only then does the pair become a line break, so the break survives; in the other
    /// order it would be trimmed away.
    /// </summary>
    [Theory]
    [InlineData("  greeting  =  Hello  there  \n", "greeting", "Hello  there")]
    [InlineData("sum=a=b\n", "sum", "a=b")]
    [InlineData("lines = one\\ntwo\\nthree\n", "lines", "one\ntwo\nthree")]
    [InlineData("tail = end\\n   \n", "tail", "end\n")]
    [InlineData("=no key\n", "", "no key")]
    [InlineData("crlf = value\r\nnext = x\r\n", "crlf", "value")]
    public void A_line_splits_at_the_first_equals_sign_and_trims_before_breaking_lines(string text, string key, string value)
    {
        var table = Localization.ParseTable(text);
        Assert.Equal(value, table[key]);
    }

    [Fact]
    public void Lines_without_an_equals_sign_add_nothing_and_crlf_reads_as_lf()
    {
        // The heading is skipped only because it has no equals sign; the # has no part in it.
        const string lf = "# heading\n\nnote without separator\na = 1\nb = two words\n";
        var table = Localization.ParseTable(lf);
        Assert.Equal(["a", "b"], table.Keys.Order());
        // A carriage return left at the end of a value, such as "1\r", would make the two tables
        // differ.
        Assert.Equal(table, Localization.ParseTable(lf.Replace("\n", "\r\n")));
    }

    /// <summary>
    /// The scene's builder fills in the components, so they are null until the scene has been
    /// opened, and building "Words" again replaces them.
    /// </summary>
    private sealed class Tables
    {
        public Localization Loc = null!;
        public Text Label = null!;
        public TextLocalizer Localizer = null!;
        public List<string> Heard = new();
    }

    /// <summary>A scene with two languages and one localized label.</summary>
    private static (GameTestHost g, Tables t) Scene(string labelKey = "hello")
    {
        var g = new GameTestHost();
        var t = new Tables();
        g.World.Scenes.Register("Words", _ =>
        {
            t.Loc = new GameObject("Localization").AddComponent<Localization>();
            t.Loc.languages =
            [
                new TextAsset("english", "hello = Hello\nTotal Score:= Total\r\n"),
                new TextAsset("spanish", "hello = Hola\n"),
            ];
            var label = new GameObject("label");
            t.Label = label.AddComponent<Text>();
            // A text found in neither table, so a label that still shows it was never localized.
            t.Label.text = "layout";
            t.Localizer = label.AddComponent<TextLocalizer>();
            t.Localizer.key = labelKey;
        });
        g.Open("Words");
        return (g, t);
    }

    [Fact]
    public void The_first_lookup_selects_language_zero_and_tells_the_listeners_before_answering()
    {
        var g = new GameTestHost();
        using var _ = g;
        Localization? loc = null;
        // This scene has no TextLocalizer on purpose: one would make the first lookup while the
        // scene opens, and CurrentData would no longer be null.
        g.World.Scenes.Register("Bare", _ =>
        {
            loc = new GameObject("Localization").AddComponent<Localization>();
            loc.languages = [new TextAsset("english", "hello = Hello\n"), new TextAsset("spanish", "hello = Hola\n")];
        });
        g.Open("Bare");
        var order = new List<string>();
        // Reads the table inside the event, which shows that the new language is already in place
        // when the listeners are told.
        loc!.onLocalize += () => order.Add("listener saw " + (loc.CurrentData?["hello"] ?? "nothing"));
        Assert.Null(loc.CurrentData);

        order.Add("answer " + loc.GetString("hello"));

        Assert.Equal(["listener saw Hello", "answer Hello"], order);
    }

    [Fact]
    public void Missing_keys_and_keys_with_outer_blanks_come_back_unchanged()
    {
        var (g, t) = Scene();
        using var _ = g;
        Assert.Equal("absent", t.Loc.GetString("absent"));
        // Stored keys are trimmed, so a key that ends with a blank is never found, whatever the table holds.
        Assert.Equal("Total Score: ", t.Loc.GetString("Total Score: "));
        Assert.Equal("Total", t.Loc.GetString("Total Score:"));
        t.Loc.SetLanguage(1);
        // The static Get finds the scene's Localization by itself and answers in the language set
        // on it.
        Assert.Equal("Hola", Localization.Get("hello"));
    }

    [Fact]
    public void The_label_follows_the_language_and_an_index_past_the_last_changes_nothing()
    {
        var (g, t) = Scene();
        using var _ = g;
        Assert.Equal("Hello", t.Label.text);
        t.Loc.SetLanguage(1);
        Assert.Equal("Hola", t.Label.text);

        int calls = 0;
        t.Loc.onLocalize += () => calls++;
        var table = t.Loc.CurrentData;
        // The length is the first index out of range. The call must leave the table as it is and
        // must not raise onLocalize.
        t.Loc.SetLanguage(t.Loc.languages.Length);
        Assert.Same(table, t.Loc.CurrentData);
        Assert.Equal("Hola", t.Label.text);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_localizer_with_an_empty_key_or_without_a_label_removes_itself()
    {
        var (g, t) = Scene(labelKey: "");
        using var _ = g;
        // The component is already gone when the scene has opened, and it did not touch the
        // label's text.
        Assert.False(t.Localizer.IsLive());
        Assert.Equal("layout", t.Label.text);

        TextLocalizer? bare = null;
        g.World.Scenes.Register("NoLabel", _ =>
        {
            new GameObject("Localization").AddComponent<Localization>().languages = [new TextAsset("english", "hello = Hello\n")];
            bare = new GameObject("plain").AddComponent<TextLocalizer>();
            bare.key = "hello";
        });
        g.World.Scenes.LoadNow("NoLabel");
        Assert.False(bare.IsLive());
        // Only the component removes itself; the object that carried it stays in the scene.
        Assert.NotNull(GameObject.Find("plain"));
    }

    [Fact]
    public void A_destroyed_localizer_stops_listening_and_a_torn_down_scene_needs_no_search()
    {
        var (g, t) = Scene();
        using var _ = g;
        Engine.Object.Destroy(t.Localizer);
        t.Loc.SetLanguage(1);
        // No frame runs between Destroy and the language change, so the localizer must stop
        // listening at once.
        Assert.Equal("Hello", t.Label.text);

        // Unloading the scene destroys the localizer after or before its Localization; neither path warns.
        g.World.Scenes.Register("Empty", _ => { });
        // Builds the scene again for a fresh, listening localizer, which the next load then tears
        // down.
        g.World.Scenes.LoadNow("Words");
        g.World.Scenes.LoadNow("Empty");
        // The message would be logged if a localizer being destroyed went looking for a
        // Localization that is already gone.
        Assert.DoesNotContain(g.Log, l => l.Contains("An instance of Localization"));
    }
}
