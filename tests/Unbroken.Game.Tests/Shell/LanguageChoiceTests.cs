/*
 * Checks that the language and large text options change screens that are already open. Tests open
 * scenes in a GameTestHost, read labels by object name, call a GameOptions setter and read the
 * same labels again, then switch back to see the first state return. A stored language takes
 * another path: it is loaded from the preference store before the first scene opens, and must then
 * hold across scene changes.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class LanguageChoiceTests
{
    /// <summary>The text shown by an object's label (its own or its first child's).</summary>
    private static string Label(string name) => GameObject.Find(name)!.GetComponentInChildren<Text>()!.text;

    /// <summary>For each screen, labels set by a text table, by a controller's code and by a sentence with a number in it.</summary>
    public static TheoryData<string, string, string, string> Screens => new()
    {
        { GameScenes.MainMenu, "btnStart", "Play", "Jugar" },
        { GameScenes.MainMenu, "btnDaily", "Daily", "Diaria" },
        { GameScenes.MainMenu, "lb_music", "Music", "Música" },
        { GameScenes.LevelMenu, "txtScore", "Total Score: 0", "Puntuación total: 0" },
        { GameScenes.LevelMenu, "confirm", "Continue", "Continuar" },
        { GameScenes.LevelMenu, "levelsTitle", "Levels 1-10", "Niveles 1-10" },
        { GameScenes.Game, "lb_level", "Level 1", "Nivel 1" },
        { GameScenes.Game, "btnRetryB", "Retry", "Reintentar" },
        { GameScenes.Game, "tipTitle", "Use a hint now?", "¿Usar una pista ahora?" },
        { GameScenes.Game, "txtComplete", "Level complete!", "¡Nivel completado!" },
        { GameScenes.Game, "btnYes", "Yes", "Sí" },
        { GameScenes.Daily, "lb_streak", "Solve it to start a streak", "Resuélvela para empezar una racha" },
        { GameScenes.Daily, "lb_best", "Not solved yet today", "Hoy aún sin resolver" },
        { GameScenes.Editor, "lb_verdict", "Click the board to place points", "Haz clic en el tablero para poner puntos" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_new_choice_relabels_the_live_screen_at_once_and_back(string scene, string label, string english, string spanish)
    {
        using var g = new GameTestHost();
        // The editor keeps its figure for the session; this one starts empty.
        FigureEditor.CurrentDraft = new();
        g.Open(scene);
        g.Host.Step();
        Assert.Equal(english, Label(label));

        // No frame is stepped between the change and the next reading, so the relabelling has to
        // be finished when SetLanguage returns. Index 1 is Spanish and 0 is English.
        GameOptions.SetLanguage(1);
        Assert.Equal(spanish, Label(label));
        // The fallback 0 differs from the value expected, so a choice that was not written to the
        // store fails here.
        Assert.Equal(1, g.Store.GetInt(GameOptions.LanguageKey, 0));

        GameOptions.SetLanguage(0);
        Assert.Equal(english, Label(label));
    }

    [Fact]
    public void The_main_menu_title_picture_follows_the_language()
    {
        using var g = new GameTestHost();
        g.Open(GameScenes.MainMenu);
        // The sprite is looked up again at each call, so a replaced picture is seen. A missing
        // path becomes empty text, which fails the Contains check.
        string Title() => GameObject.Find("title")!.GetComponent<Image>()!.sprite!.texturePath ?? "";
        Assert.Contains("title_en", Title());
        GameOptions.SetLanguage(1);
        Assert.Contains("title_es", Title());
    }

    [Fact]
    public void A_stored_choice_opens_every_screen_in_it_and_a_player_who_never_chose_gets_english()
    {
        // This host is disposed before the next is made, because GameObject.Find takes no world to
        // tell two hosts apart.
        using (var g = new GameTestHost())
        {
            // The system's language is read but not followed: English until the player chooses.
            g.Platform.SystemLanguage = "Spanish";
            g.Open(GameScenes.Start);
            // Start goes on to the main menu by itself. The wait ends once the scene is active and
            // its button exists, and fails if 600 frames do not bring that.
            Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu && GameObject.Find("btnStart") is not null, 600));
            g.Host.Step();
            Assert.Equal("Play", Label("btnStart"));
        }

        var store = PreferenceStore.InMemory();
        store.SetInt(GameOptions.LanguageKey, 1);
        using var h = new GameTestHost(store);
        // Loaded before Start opens, so the first labels of the menu must already be Spanish.
        // SetLanguage is not called in this half of the test.
        GameOptions.Load(h.Store);
        h.Open(GameScenes.Start);
        Assert.True(h.Host.Until(() => h.World.Scenes.ActiveName == GameScenes.MainMenu && GameObject.Find("btnStart") is not null, 600));
        h.Host.Step();
        Assert.Equal("Jugar", Label("btnStart"));
        Assert.Contains("title_es", GameObject.Find("title")!.GetComponent<Image>()!.sprite!.texturePath);
        foreach (var (scene, label, text) in new[]
                 {
                     (GameScenes.LevelMenu, "txtScore", "Puntuación total: 0"),
                     (GameScenes.Game, "btnMenu", "Niveles"),
                     (GameScenes.Editor, "btnEdTest", "Probar"),
                 })
        {
            // The language was loaded only once, so each scene entered from here has to pick it up
            // while it is being set up.
            h.World.Scenes.LoadScene(scene);
            h.Host.Frames(2);
            Assert.Equal(text, Label(label));
        }
    }
}

public class LargeTextTests
{
    [Theory]
    [InlineData(GameScenes.Game, "timeTxt", 26f)]
    [InlineData(GameScenes.Game, "failText", 15f)]
    [InlineData(GameScenes.LevelMenu, "txtScore", 22f)]
    [InlineData(GameScenes.Daily, "lb_date", 22f)]
    [InlineData(GameScenes.Editor, "lb_status", 17f)]
    public void The_option_grows_a_small_label_and_its_room_at_once_and_back(string scene, string label, float size)
    {
        using var g = new GameTestHost();
        FigureEditor.CurrentDraft = new();
        g.Open(scene);
        // Found among the inactive too: the failure card waits hidden.
        var go = g.World.Scenes.Active.AllObjects().First(o => o.name == label);
        // The component is kept over both changes, so the option has to resize this very Text; a
        // replacement label would leave the old size here.
        var text = go.GetComponent<Text>()!;
        var box = go.GetComponent<RectTransform>()!.size;
        Assert.Equal(size, text.fontSize);

        GameOptions.SetLargeText(true);
        Assert.Equal(size * GameOptions.LargeTextScale, text.fontSize);
        var larger = go.GetComponent<RectTransform>()!.size;
        // The height must grow by at least a fifth: a box 40 high has to reach 48. Larger letters
        // in an unchanged box would fail.
        Assert.True(larger.Y >= box.Y * 1.2f, $"{label}: {box} became {larger}");

        GameOptions.SetLargeText(false);
        Assert.Equal(size, text.fontSize);
        // Compared for equality, so switching off has to bring back the exact first size, with no
        // drift left from scaling up and down.
        Assert.Equal(box, go.GetComponent<RectTransform>()!.size);
    }

    [Fact]
    public void Hint_numbers_grow_on_a_roomy_board_and_stay_apart_on_a_crowded_one()
    {
        foreach (var (level, grows) in new[] { (0, true), (239, false) })
        {
            using var g = new GameTestHost();
            // The level is chosen before the Game scene opens, so that the board shown is the one
            // under test.
            GameData.getInstance().cLevel = level;
            g.Open(GameScenes.Game);
            GameOptions.SetLargeText(true);
            g.Host.Find("PanelTip").GetComponent<TipPanel>()!.NumberPath();
            var sizes = g.World.Scenes.Active.AllObjects().Where(o => o.name == "lb_tip").Select(o => o.GetComponent<Text>()!)
                .Where(t => t.enabled).Select(t => t.fontSize).Distinct().ToList();
            // Single demands one common size among the enabled numbers, and fails too if none is
            // enabled. With large text on in both rounds, level index 0 gives 60 and the crowded
            // index 239 stays at 40.
            Assert.Equal(grows ? 60f : 40f, Assert.Single(sizes));
        }
    }
}
