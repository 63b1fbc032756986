using System.Globalization;
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The pieces every client view shares: a dimmed full-screen backdrop that takes every press, and a card on it.</summary>
internal static class OverlayParts
{
    public static (GameObject root, GameObject card) Modal(GameObject layer, string name, Vector2 cardSize, Color? backdrop = null)
    {
        var root = Ui.Shade(layer, name, backdrop ?? Theme.Overlay).gameObject;
        var card = Ui.Panel(root, "card", Vector2.Zero, cardSize, Theme.Card).gameObject;
        card.AddComponent<CardFit>();
        return (root, card);
    }

    public static void Click() => GameManager.getInstance().playSfx("click");
}

/// <summary>The leaderboard view: rank, name and total of the best players, the local player's line marked, and a close button.</summary>
public sealed class LeaderboardView : ShellOverlay
{
    public const string ObjectName = "leaderboardOverlay";
    public const string RowPrefix = "leaderboardRow_";

    private const float RowStep = 54f, CardWidth = 470f;
    private static readonly Vector2 RowSize = new(420, 48);

    private GameObject rows = null!, card = null!, headRank = null!, button = null!, pager = null!;
    private Text title = null!, header = null!, empty = null!, close = null!, pageLabel = null!;
    private float rowTop;

    /// <summary>A board longer than the local one is shown in pages of this many lines, the player's own line under them.</summary>
    public const int PageRows = 7;
    private List<LeaderboardEntry> all = new();
    /// <summary>Whether the board is the scores service's (the title says so) or the one kept on this computer.</summary>
    public bool online;
    private LeaderboardEntry? ownLine;
    private string me = "";
    private int page;

    internal static LeaderboardView Build(GameObject layer)
    {
        var (root, card) = OverlayParts.Modal(layer, ObjectName, new Vector2(CardWidth, 400));
        var v = root.AddComponent<LeaderboardView>();
        v.card = card;
        v.title = Ui.Label(card, "title", "", Vector2.Zero, new Vector2(420, 60), Theme.HeadingSize);
        v.headRank = Ui.Label(card, "headRank", "#", Vector2.Zero, new Vector2(56, 30), Theme.SmallSize - 4, Theme.TextSoft).gameObject;
        v.header = Ui.Label(card, "headScore", "", Vector2.Zero, new Vector2(150, 30), Theme.SmallSize - 4, Theme.TextSoft, TextAnchor.MiddleRight);
        LargeTextLook.Of(card).Scale(v.headRank.GetComponent<Text>()!).Scale(v.header);
        v.rows = Ui.Rect(card, "rows", Vector2.Zero, new Vector2(420, 500));
        v.empty = Ui.Label(card, "leaderboardEmpty", "", Vector2.Zero, new Vector2(420, 100), Theme.BodySize - 4, Theme.TextSoft);
        v.button = Ui.Button(card, "btnLeaderboardClose", "", Vector2.Zero, new Vector2(220, 64), Theme.Accent, Theme.BodySize, _ => v.OnDefault()).gameObject;
        v.button.GetComponent<Button>()!.isDefault = true;
        v.close = v.button.GetComponentInChildren<Text>()!;
        v.pager = Ui.Rect(card, "leaderboardPager", Vector2.Zero, new Vector2(420, 48));
        Ui.Button(v.pager, "btnLeaderboardPrev", "<", new Vector2(-150, 0), new Vector2(80, 44), Theme.Button, Theme.BodySize, _ => v.Turn(-1));
        Ui.Button(v.pager, "btnLeaderboardNext", ">", new Vector2(150, 0), new Vector2(80, 44), Theme.Button, Theme.BodySize, _ => v.Turn(+1));
        v.pageLabel = Ui.Label(v.pager, "lb_leaderboardPage", "", Vector2.Zero, new Vector2(180, 40), Theme.SmallSize, Theme.TextSoft);
        v.pager.SetActive(false);
        root.SetActive(false);
        return v;
    }

    /// <summary>The view with no lines and one message instead (the board is on its way, or cannot be reached).</summary>
    public void ShowStatus(string key)
    {
        Show([], null, me);
        empty.text = ShellText.Get(key);
        headRank.SetActive(false);
        header.gameObject.SetActive(false);
        // Two lines of message where one line of board would be.
        Arrange(2);
        empty.gameObject.localPosition = new Vector3(0, rowTop - RowStep / 2, 0);
    }

    /// <summary>The page shown, from 0, and how many there are.</summary>
    public (int page, int pages) Page => (page, Pages);

    private int Pages => all.Count <= LocalGameServices.TopRows ? 1 : (all.Count + PageRows - 1) / PageRows;

    /// <summary>The mouse wheel turns a board of many pages: down to the next page, up to the one before.</summary>
    public override void Update()
    {
        float turned = Input.mouseScrollDelta.Y;
        if (turned == 0 || Pages <= 1) return;
        int to = Math.Clamp(page + (turned < 0 ? 1 : -1), 0, Pages - 1);
        if (to == page) return;
        page = to;
        Render();
    }

    /// <summary>The page arrows: one page on or back, stopping at either end.</summary>
    public void Turn(int step)
    {
        OverlayParts.Click();
        int to = Math.Clamp(page + step, 0, Pages - 1);
        if (to == page) return;
        page = to;
        Render();
    }

    /// <summary>Sizes the card to its lines: title and column heads on top, the lines, the close button at the bottom.</summary>
    private void Arrange(int slots)
    {
        float height = 150f + slots * RowStep + 110f;
        var rt = card.GetComponent<RectTransform>()!;
        rt.size = new Vector2(CardWidth, height);
        card.GetComponent<Image>()!.sprite = Sprite.Shape(ShapeKind.RoundedPanel, CardWidth, height, 1f, cornerRadius: Theme.PanelRadius);
        float top = height / 2;
        title.gameObject.localPosition = new Vector3(0, top - 58, 0);
        headRank.localPosition = new Vector3(-178, top - 118, 0);
        header.gameObject.localPosition = new Vector3(118, top - 118, 0);
        rowTop = top - 150f - RowSize.Y / 2 + 4;
        empty.gameObject.localPosition = new Vector3(0, rowTop, 0);
        button.localPosition = new Vector3(0, -top + 62, 0);
    }

    /// <summary>Shows the best lines; when the local player is below them, the last place goes to a gap and their own line.</summary>
    public void Show(IReadOnlyList<LeaderboardEntry> top, LeaderboardEntry? own, string me)
    {
        all = top.ToList();
        ownLine = own;
        this.me = me;
        page = 0;
        Render();
    }

    private void Render()
    {
        var top = all;
        var own = ownLine;
        headRank.SetActive(true);
        header.gameObject.SetActive(true);
        title.text = ShellText.Get(online ? "leaderboardTitleOnline" : "leaderboardTitleLocal");
        header.text = ShellText.Get("totalScore");
        empty.text = ShellText.Get("leaderboardEmpty");
        close.text = ShellText.Get("close");
        foreach (var old in rows.Children.ToArray()) Engine.Object.Destroy(old);

        bool paged = Pages > 1;
        var lines = paged ? top.Skip(page * PageRows).Take(PageRows).ToList() : top.ToList();
        bool ownListed = lines.Any(e => e.Player == me);
        bool gap = own is not null && !ownListed;
        if (gap && !paged && lines.Count >= LocalGameServices.TopRows) lines.RemoveRange(LocalGameServices.TopRows - 1, lines.Count - LocalGameServices.TopRows + 1);
        Arrange(Math.Max(1, lines.Count + (gap ? 2 : 0)) + (paged ? 1 : 0));
        int slot = 0;
        foreach (var e in lines) Row(slot++, e, e.Player == me);
        if (gap)
        {
            Ui.Label(rows, "leaderboardGap", "...", new Vector2(0, rowTop - slot++ * RowStep + 8), new Vector2(100, 30), Theme.BodySize, Theme.TextSoft);
            Row(slot++, own!.Value, true);
        }
        pager.SetActive(paged);
        if (paged)
        {
            pager.localPosition = new Vector3(0, rowTop - slot * RowStep, 0);
            pageLabel.text = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Pages.ToString(CultureInfo.InvariantCulture);
        }
        empty.gameObject.SetActive(top.Count == 0);
        gameObject.SetActive(true);
    }

    private void Row(int slot, LeaderboardEntry e, bool mine)
    {
        var row = Ui.Panel(rows, RowPrefix + e.Rank.ToString(CultureInfo.InvariantCulture) + (mine ? "_you" : ""),
            new Vector2(0, rowTop - slot * RowStep), RowSize, mine ? Theme.AccentSoft : Theme.Button, 14, blocks: false).gameObject;
        var textColor = mine ? Theme.Text : Theme.TextSoft;
        Ui.Label(row, "rank", e.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(-178, 0), new Vector2(56, 40), Theme.SmallSize, mine ? Theme.Text : Theme.TextSoft);
        // A long name is cut with an ellipsis at the rows' size, and a letter the font lacks shows as a sign.
        float nameWidth = mine ? 190 : 260;
        Ui.Label(row, "name", NameLook.Fit(world, e.Player, Theme.SmallSize, nameWidth - 4), new Vector2(mine ? -45 : -10, 0), new Vector2(nameWidth, 40),
            Theme.SmallSize, textColor, TextAnchor.MiddleLeft).shrinkToFit = false;
        Ui.Label(row, "score", e.Score.ToString(CultureInfo.InvariantCulture), new Vector2(138, 0), new Vector2(110, 40), Theme.SmallSize, mine ? Theme.Gold : Theme.Text, TextAnchor.MiddleRight);
        if (!mine) return;
        Ui.Panel(row, "mark", new Vector2(-204, 0), new Vector2(6, 32), Theme.Accent, 3, blocks: false);
        var tag = Ui.Panel(row, "you", new Vector2(84, 0), new Vector2(64, 28), Theme.Accent, 14, blocks: false).gameObject;
        Ui.Label(tag, "Text", ShellText.Get("leaderboardYou"), Vector2.Zero, new Vector2(58, 24), Theme.SmallSize - 6, Theme.Background);
    }

    public void Close() => gameObject.SetActive(false);

    public override void OnBack() => Close();

    /// <summary>The close button: a click, and the view goes.</summary>
    public override void OnDefault()
    {
        OverlayParts.Click();
        Close();
    }

    /// <summary>The lines shown, top to bottom: rank, name, score, and whether the line is the local player's.</summary>
    public IEnumerable<(string rank, string name, string score, bool mine)> Lines() =>
        rows.Children.Where(r => r.name.StartsWith(RowPrefix, StringComparison.Ordinal)).Select(r => (
            r.FindChild("rank")!.GetComponent<Text>()!.text,
            r.FindChild("name")!.GetComponent<Text>()!.text,
            r.FindChild("score")!.GetComponent<Text>()!.text,
            r.FindChild("you") is not null));
}

/// <summary>The achievements view: there are none yet, and it says so.</summary>
public sealed class AchievementsView : ShellOverlay
{
    public const string ObjectName = "achievementsOverlay";

    private Text title = null!, body = null!, close = null!;

    internal static AchievementsView Build(GameObject layer)
    {
        var (root, card) = OverlayParts.Modal(layer, ObjectName, new Vector2(470, 420));
        var v = root.AddComponent<AchievementsView>();
        v.title = Ui.Label(card, "title", "", new Vector2(0, 150), new Vector2(420, 60), Theme.HeadingSize);
        Ui.Shape(card, "icon", ShapeKind.Star, new Vector2(0, 50), new Vector2(86, 86), Theme.StarOff);
        v.body = Ui.Label(card, "achievementsNone", "", new Vector2(0, -45), new Vector2(420, 50), Theme.BodySize, Theme.TextSoft);
        var btn = Ui.Button(card, "btnAchievementsClose", "", new Vector2(0, -140), new Vector2(220, 64), Theme.Accent, Theme.BodySize,
            _ => root.GetComponent<AchievementsView>()!.OnDefault());
        v.close = btn.GetComponentInChildren<Text>()!;
        btn.isDefault = true;
        root.SetActive(false);
        return v;
    }

    public void Show()
    {
        title.text = ShellText.Get("achievementsTitle");
        body.text = ShellText.Get("achievementsNone");
        close.text = ShellText.Get("close");
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    public override void OnBack() => Close();

    /// <summary>The close button: a click, and the view goes.</summary>
    public override void OnDefault()
    {
        OverlayParts.Click();
        Close();
    }
}
