/*
 * Builds the daily figure's screen and runs it. Build makes the canvas and its controls, hands the
 * ones that change to a DailyPanel, then places everything through Arrange, which the ScreenLayout
 * callback can run again. DailyPanel.Start then looks up today's figure and result, fills in the
 * stars and labels and draws the figure. Play passes that figure to the game scene through the
 * shared GameData, so the field is cleared on arrival and set again only by Play. Arrange finds
 * the controls by the names given in Build, so a rename must be made in both places.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Forge.Model;

namespace Unbroken.Game;

/// <summary>
/// The daily figure's screen: today's date and figure, its best time and stars, the streak, Play and Copy code. In a
/// landscape window the figure takes the left and its details and buttons stand on the right (see <see cref="Arrange"/>).
/// </summary>
public static partial class DailyScreen
{
    public static void Build(Scene scene)
    {
        var loc = new GameObject("Localization").AddComponent<Localization>();
        loc.languages = Localization.LoadLanguages();
        var canvas = Ui.Canvas("Canvas");
        Ui.Background(canvas);
        var panel = canvas.AddComponent<DailyPanel>();

        Localize(Ui.Button(canvas, "btnBack", "", new Vector2(78, 908), new Vector2(124, 54), null, Theme.SmallSize, _ => panel.Back()), "btnBack");
        Ui.LocalizedLabel(canvas, "lb_title", "dailyTitle", new Vector2(270, 846), new Vector2(400, 56), Theme.HeadingSize);
        panel.date = Ui.Label(canvas, "lb_date", "", new Vector2(270, 798), new Vector2(400, 34), Theme.SmallSize, Theme.TextSoft);

        var card = Ui.Panel(canvas, "dailyCard", new Vector2(270, 540), new Vector2(440, 440), Theme.Card, Theme.PanelRadius, blocks: false);
        var view = Ui.Rect(card.gameObject, "dailyFigure", Vector2.Zero, new Vector2(380, 380)).AddComponent<FigureView>();
        // The figure is a child of the card, so when the landscape layout scales the card by its
        // side over 440, the drawing grows with it.
        view.side = 370f;
        view.lineWidth = 8f;
        view.dotSize = 18f;
        panel.view = view;

        panel.stars = new Image[3];
        // Centres fall at x = 216, 270 and 324, symmetric about the column's centre at 270. The
        // names run from dailyStar1 to dailyStar3, while the array counts from 0.
        for (int i = 0; i < 3; i++)
            panel.stars[i] = Ui.Shape(canvas, "dailyStar" + NumberText.Of(i + 1), ShapeKind.Star, new Vector2(216 + i * 54, 280), new Vector2(44, 44), Theme.StarOff);
        panel.best = Ui.Label(canvas, "lb_best", "", new Vector2(270, 232), new Vector2(440, 34), Theme.BodySize - 2);
        panel.streak = Ui.Label(canvas, "lb_streak", "", new Vector2(270, 196), new Vector2(440, 30), Theme.SmallSize, Theme.TextSoft);

        Localize(Ui.Button(canvas, "btnDailyPlay", "", new Vector2(270, 126), new Vector2(300, 80), Theme.Accent, 36, _ => panel.Play()), "btnStart").isDefault = true;
        Localize(Ui.Button(canvas, "btnDailyCode", "", new Vector2(270, 52), new Vector2(220, 50), null, Theme.SmallSize, _ => panel.CopyCode()), "btnCopyCode");
        panel.note = Ui.Label(canvas, "lb_note", "", new Vector2(270, 10), new Vector2(500, 20), 16f, Theme.TextSoft);
        // Larger text: the date, the best time, the streak and the note, each given the room it needs; the stars
        // move up under the card to leave the two lines clear of Play.
        var larger = LargeTextLook.Of(canvas);
        // At y 296 a star spans 274 to 318: just under the card's lower edge at 320 and just above
        // the enlarged best-time line, whose top is 273.
        for (int i = 0; i < 3; i++) larger.Room(panel.stars[i].gameObject, new Vector2(216 + i * 54, 296), new Vector2(44, 44));
        larger.Scale(panel.date, new Vector2(270, 794), new Vector2(460, 44))
            .Scale(panel.best, new Vector2(270, 252), new Vector2(500, 42))
            .Scale(panel.streak, new Vector2(270, 208), new Vector2(500, 38))
            .Scale(panel.note, new Vector2(270, 14), new Vector2(520, 26));
        panel.mask = Ui.Mask(canvas);

        // One Arrangement serves both the callback and the first call below, so both work from the
        // same object and its larger-text settings.
        var arrangement = new Arrangement(larger);
        canvas.AddComponent<ScreenLayout>().arrange = w => Arrange(w, canvas, arrangement);
        Arrange(World.Current!, canvas, arrangement);
    }

    internal static Button Localize(Button b, string key)
    {
        // The button must have a Text child, or this throws. Returning the button lets callers
        // chain on it, as Play does to become the default.
        b.GetComponentInChildren<Text>()!.gameObject.AddComponent<TextLocalizer>().key = key;
        return b;
    }
}

/// <summary>The daily screen's controller: shows the day's figure and results; Play starts it on the puzzle screen.</summary>
public sealed class DailyPanel : ScreenController
{
    public Text? date, best, streak, note;
    public Image[] stars = [];
    public FigureView? view;
    private PlayFigure? figure;

    public override void Start()
    {
        var today = FigureResults.Today;
        GameData.getInstance().figure = null;
        figure = PlayFigure.Daily(today);
        // Only the star count is needed here; Relabel reads the seconds. With 2 stars, indexes 0
        // and 1 turn gold and index 2 stays off.
        var (_, starCount) = FigureResults.Daily(today);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i].IsLive()) stars[i].color = i < starCount ? Theme.Gold : Theme.StarOff;
        Relabel();
        Localization.Follow(this, Relabel);
        // The list argument is discarded; a record that doesn't parse gives null and the card
        // stays without a drawing.
        var level = LevelFormat.ParseRecord(figure.Line, new List<string>());
        if (level is not null && view.IsLive())
            view.Show(level.Points.Select(p => ((int)p.X, (int)p.Y)).ToArray(), level.Links.Select(l => (l.A, l.B)).ToArray());
        fadeOut();
    }

    /// <summary>The date, the best time, the streak and the note, in the current language.</summary>
    private void Relabel()
    {
        var today = FigureResults.Today;
        if (date.IsLive()) date.text = FigureTexts.DateLong(today);
        var (seconds, _) = FigureResults.Daily(today);
        // Zero seconds stands for no best time yet, so the "not yet" text is shown instead of a
        // time.
        if (best.IsLive()) best.text = seconds > 0 ? Localization.Fill("dailyBest", NumberText.Of(seconds)) : Localization.Get("dailyNotYet");
        int days = FigureResults.Streak(today);
        if (streak.IsLive()) streak.text = days switch
        {
            0 => Localization.Get("streakNone"),
            1 => Localization.Get("streakOne"),
            _ => Localization.Fill("streakDays", NumberText.Of(days)),
        };
        // An empty note means nothing has been copied, so a change of language must not make the
        // message appear.
        if (note.IsLive() && note.text.Length > 0) note.text = Localization.Get("codeCopied");
    }

    public void Play()
    {
        // A press during the fade out, or before Start has set the figure, does nothing.
        if (IsLeaving || figure is null) return;
        GameManager.getInstance().playSfx("click");
        // Set before the fade begins, so the figure is already in place when the game scene loads.
        GameData.getInstance().figure = figure;
        fadeIn(GameScenes.Game);
    }

    public void CopyCode()
    {
        GameManager.getInstance().playSfx("click");
        // Without a code, the clipboard and the note keep what they had.
        if (figure?.Code() is not { } code) return;
        world.Platform.ClipboardText = code;
        if (note.IsLive()) note.text = Localization.Get("codeCopied");
    }

    public void Back()
    {
        if (IsLeaving) return;
        GameManager.getInstance().playSfx("click");
        fadeIn(GameScenes.MainMenu);
    }
}
