using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The puzzle screen's layout. The board lives in world units under the camera "gameCam" (16 units tall, so the
/// 540-pixel-wide portrait view is 9 units wide, 60 pixels a unit); the labels, buttons and the two sliding
/// panels live on the canvas above it. In a landscape window the camera closes in on the board, which takes
/// nearly the whole height, and the labels and buttons stand in a column beside it (see <see cref="Arrange"/>).
/// </summary>
public static partial class GameScreen
{
    /// <summary>Half the camera's view height in world units.</summary>
    public const float ViewHalfHeight = 8f;
    /// <summary>Side of the square board picture in world units.</summary>
    public const float BoardSize = 7.8f;
    /// <summary>Centre of the board picture in world units.</summary>
    public static readonly Vector2 BoardCentre = new(0f, -1f / 6f);

    /// <summary>Where the templates wait: far outside every view, so no pointer ray meets them.</summary>
    private const float TemplateX = -1000f;

    /// <summary>Scale of the panel holder: 366 of its units (shown y 53 to hidden y 419) exceed the screen height.</summary>
    private const float PanelScale = 2f;

    public static void Build(Scene scene)
    {
        new GameObject("Datas").AddComponent<Datas>();
        var loc = new GameObject("Localization").AddComponent<Localization>();
        loc.languages = Localization.LoadLanguages();

        var (ring, cross) = BuildWorld();
        var main = new GameObject("main").AddComponent<MainScript>();
        main.headRing = ring;
        main.failMark = cross;
        var canvas = BuildCanvas(main);
        var arrangement = new Arrangement(LargeTextLook.Of(canvas));
        canvas.AddComponent<ScreenLayout>().arrange = w => Arrange(w, canvas, arrangement);
        Arrange(World.Current!, canvas, arrangement);
    }

    private static (GameObject ring, GameObject cross) BuildWorld()
    {
        var cam = new GameObject("gameCam").AddComponent<Camera>();
        cam.orthographicSize = ViewHalfHeight;
        cam.backgroundColor = Theme.Background;

        var particle = new GameObject("particle");
        particle.AddComponent<AmbientParticles>().tint = Theme.Accent;

        var corner = new Vector3(BoardCentre.X - BoardSize / 2f, BoardCentre.Y - BoardSize / 2f, 0f);
        const float ppu = 60f;
        var edge = new GameObject("boardEdge");
        edge.localPosition = corner - new Vector3(0.04f, 0.04f, 0f);
        var edgeSr = edge.AddComponent<SpriteRenderer>();
        edgeSr.sprite = Sprite.Shape(ShapeKind.RoundedPanel, (BoardSize + 0.08f) * ppu, (BoardSize + 0.08f) * ppu, ppu, Vector2.Zero, 30f);
        edgeSr.color = Theme.CardBorder;
        edgeSr.sortingOrder = -2;

        var board = new GameObject("chessboard");
        board.localPosition = corner;
        var boardSr = board.AddComponent<SpriteRenderer>();
        boardSr.sprite = Sprite.Shape(ShapeKind.RoundedPanel, BoardSize * ppu, BoardSize * ppu, ppu, Vector2.Zero, 28f, "chessboard");
        boardSr.color = Theme.Card;
        boardSr.sortingOrder = -1;

        var container = new GameObject("container");
        container.localPosition = corner;

        // The drag surface covers the board and its margin; a press on a node reaches both it and the node.
        var surface = new GameObject("dragArea");
        surface.localPosition = new Vector3(BoardCentre, 0f);
        surface.AddComponent<BoxCollider2D>().size = new Vector2(9f, BoardSize + 1.2f);
        surface.AddComponent<DragDraw>();

        GameObject.Template(BuildNodeTemplate);
        GameObject.Template(BuildLinkTemplate);
        GameObject.Template(BuildBandTemplate);
        return BuildStrokeMarks();
    }

    /// <summary>The ring on the head of the stroke and the cross on a link travelled twice; both wait hidden.</summary>
    private static (GameObject ring, GameObject cross) BuildStrokeMarks()
    {
        var ring = new GameObject("headRing");
        var rsr = ring.AddComponent<SpriteRenderer>();
        rsr.sprite = Sprite.Shape(ShapeKind.Ring, 76, 76, 100f, name: "headRing");
        rsr.sprite.thickness = 0.18f;
        rsr.color = Theme.Text;
        rsr.sortingOrder = 3;
        ring.SetActive(false);

        // A white cross with a dark edge, so it reads on a red line and on the board alike.
        var mark = new GameObject("failMark");
        foreach (var (name, w, h, colour) in new[] { ("crossEdge", 58f, 20f, Theme.Background), ("cross", 50f, 11f, Theme.Text) })
            foreach (float turn in new[] { 45f, -45f })
            {
                var bar = new GameObject(name, mark);
                bar.rotation = turn;
                var bsr = bar.AddComponent<SpriteRenderer>();
                bsr.sprite = Sprite.Shape(ShapeKind.RoundedBar, w, h, 100f, name: name);
                bsr.color = colour;
                bsr.sortingOrder = 2;
            }
        mark.SetActive(false);
        return (ring, mark);
    }

    private static GameObject BuildNodeTemplate()
    {
        var node = new GameObject("nodeOri");
        node.localPosition = new Vector3(TemplateX, 0f, 0f);

        var dot = new GameObject("dot", node);
        var sr = dot.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Shape(ShapeKind.Circle, 44, 44, 100f, name: "node");
        sr.color = ZorvNode.Unvisited;
        sr.sortingOrder = 3;
        // Larger than the dot for comfortable picking, smaller than half the closest spacing of two points (0.675).
        dot.AddComponent<CircleCollider2D>().radius = 0.32f;
        dot.AddComponent<ZorvNode>();

        // The hint number, on a small canvas in the world: 100 canvas units to a world unit.
        var canvas = new GameObject("Canvas", node);
        canvas.localScale = new Vector3(0.01f, 0.01f, 1f);
        var c = canvas.AddComponent<Canvas>();
        c.worldSpace = true;
        c.sortingOrder = 4;
        var at = new Vector2(33, 33);
        // A rim of the board's colour keeps the badge apart from a point of a like colour under it (the head).
        var edge = Ui.Shape(canvas, "badgeEdge", ShapeKind.RoundedPanel, at, new Vector2(56, 56), Theme.Card);
        edge.enabled = false;
        var badge = Ui.Shape(canvas, "badge", ShapeKind.RoundedPanel, at, new Vector2(50, 50), Theme.Gold);
        badge.enabled = false;
        var tip = Ui.Label(canvas, "lb_tip", "", at, new Vector2(50, 50), 40f, Theme.Background);
        tip.shrinkToFit = true;
        tip.enabled = false;
        var fit = canvas.AddComponent<HintBadge>();
        fit.badge = badge;
        fit.edge = edge;
        fit.label = tip;
        // Shown with the hint's numbers only: until then the board's points cost no canvas each frame.
        canvas.SetActive(false);
        return node;
    }

    private static GameObject BuildLinkTemplate()
    {
        var link = new GameObject("linkLine");
        link.localPosition = new Vector3(TemplateX, 2f, 0f);
        var mc = new GameObject("mc", link);
        var sr = mc.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Shape(ShapeKind.RoundedBar, 100, 16, 100f, name: "link");
        sr.color = ZorvLink.Unlit;
        sr.sortingOrder = 1;
        mc.AddComponent<ZorvLink>();
        return link;
    }

    private static GameObject BuildBandTemplate()
    {
        var band = new GameObject("white");
        band.localPosition = new Vector3(TemplateX, 4f, 0f);
        var sr = band.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Shape(ShapeKind.RoundedBar, 100, 14, 100f, new Vector2(0f, 0.5f), name: "band");
        sr.color = new Color(1f, 1f, 1f, 0.6f);
        sr.sortingOrder = 2;
        return band;
    }

    private static GameObject BuildCanvas(MainScript main)
    {
        var canvas = Ui.Canvas("Canvas");
        Action<GameObject> leave = main.buttonHandler;

        // Top bar: back to the menu, the level and the clock, the level selection.
        Ui.Button(canvas, "btnMain", "", new Vector2(78, 908), new Vector2(124, 54), null, Theme.SmallSize, leave);
        var levels = Ui.Button(canvas, "btnMenu", "", new Vector2(462, 908), new Vector2(124, 54), null, Theme.SmallSize, leave);
        // A figure of its own (daily, endless, the player's) goes back to the screen it came from, not to the levels.
        levels.GetComponentInChildren<Text>()!.gameObject.AddComponent<TextLocalizer>().key = GameData.getInstance().figure is null ? "btnMenu" : "btnBack";
        Ui.Label(canvas, "lb_level", "", new Vector2(270, 914), new Vector2(200, 48), 34f);
        var clock = Ui.Panel(canvas, "timeBox", new Vector2(270, 858), new Vector2(196, 46), Theme.Card, 23f, blocks: false);
        ClockIcon(clock.gameObject, new Vector2(-72, 2));
        var seconds = Ui.Label(clock.gameObject, "timeTxt", NumberText.Of(MainScript.ClockSeconds), new Vector2(-28, 2), new Vector2(60, 36), 26f);
        // Larger text: the clock grows downwards, clear of the top bar, and its seconds take the room up to the stars.
        var larger = LargeTextLook.Of(canvas);
        larger.Room(clock.gameObject, new Vector2(270, 852), new Vector2(206, 58)).Scale(seconds, new Vector2(-24, 4), new Vector2(68, 50));
        // The stars still to be had; each dims when its time is past, and the bar runs out with the next one.
        for (int i = 0; i < 3; i++)
            Ui.Shape(clock.gameObject, "clockStar" + NumberText.Of(i + 1), ShapeKind.Star, new Vector2(28 + i * 26, 3), new Vector2(22, 22), Theme.Gold);
        var bar = Ui.Shape(clock.gameObject, "starBar", ShapeKind.RoundedBar, new Vector2(-80, -16), new Vector2(160, 4), Theme.Gold.WithAlpha(0.8f));
        bar.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        ClockCaption.Build(canvas, new Vector2(270, 822));

        // The board takes the keyboard focus first; its cursor walks the points (see BoardCursor).
        var boardFocus = Ui.Rect(canvas, "boardFocus", new Vector2(Theme.Width / 2f, Theme.Height / 2f + BoardCentre.Y * Theme.Height / (2 * ViewHalfHeight)),
            new Vector2(BoardSize, BoardSize) * (Theme.Height / (2 * ViewHalfHeight)));
        var stop = boardFocus.AddComponent<FocusStop>();
        stop.isDefault = true;
        var keys = boardFocus.AddComponent<BoardCursor>();
        keys.stop = stop;
        keys.ring = BuildCursorRing();

        var ins = Ui.Label(canvas, "lb_ins", "", new Vector2(270, 772), new Vector2(480, 70), 22f, Theme.TextSoft);
        ins.wrap = true;
        larger.Scale(ins, new Vector2(270, 750), new Vector2(510, 88));

        // Bottom row, clear of the banner strip at the foot of the screen.
        Ui.Button(canvas, "btnRetryB", "", new Vector2(100, 146), new Vector2(168, 66), null, Theme.BodySize, _ => main.OnRetryClick());
        Ui.Button(canvas, "btnUndo", "", new Vector2(270, 146), new Vector2(152, 66), null, Theme.BodySize, _ => main.OnUndoClick());
        var tipButton = Ui.Button(canvas, "btnTip", "", new Vector2(440, 146), new Vector2(168, 66), Theme.Accent, Theme.BodySize);
        BuildHintCaption(tipButton.gameObject);
        BuildFailCard(canvas, main);

        var shade = Ui.Shade(canvas, "shade", Theme.Overlay, blocks: false);
        shade.enabled = false;

        var holder = new GameObject("panels", canvas);
        holder.localPosition = new Vector3(Theme.Width / 2f, Theme.Height / 2f - WinPanel.ShownY * PanelScale, 0f);
        holder.localScale = new Vector3(PanelScale, PanelScale, 1f);
        var win = BuildWinPanel(holder);
        var tip = BuildTipPanel(holder);
        tipButton.AddListener(_ => tip.showTipPanel());
        shade.gameObject.AddComponent<PanelShade>().panels = [win.gameObject, tip.gameObject];

        // The banner's place in the landscape column; in portrait the banner keeps its own.
        // Its object stays active, so the banner finds it whichever layout the screen was built in.
        Ui.Rect(canvas, "bannerSlot", new Vector2(Theme.Width / 2, 40), new Vector2(ColumnWidth, 60)).AddComponent<BannerSlot>().enabled = false;
        // Over the board and everything on it while the window is away (see PauseCard).
        PauseCard.Build(canvas, main);
        main.mask = Ui.Mask(canvas);
        return canvas;
    }

    /// <summary>The keyboard's cursor on the board: a wider, thinner ring than the head's, in the focus colour, under the hint numbers; it waits hidden.</summary>
    private static GameObject BuildCursorRing()
    {
        var cursor = new GameObject("boardCursor");
        var sr = cursor.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Shape(ShapeKind.Ring, 104, 104, 100f, name: "boardCursor");
        sr.sprite.thickness = 0.13f;
        sr.color = World.Current!.Focus.ringColor;
        sr.sortingOrder = 3;
        cursor.SetActive(false);
        return cursor;
    }

    /// <summary>A small clock face: a ring with two hands.</summary>
    private static void ClockIcon(GameObject parent, Vector2 at)
    {
        Ui.Shape(parent, "clockIcon", ShapeKind.Ring, at, new Vector2(20, 20), Theme.Accent);
        Ui.Shape(parent, "clockHand", ShapeKind.Rectangle, at + new Vector2(0, 2.5f), new Vector2(2, 6), Theme.Accent);
        Ui.Shape(parent, "clockHand", ShapeKind.Rectangle, at + new Vector2(2, 0), new Vector2(5, 2), Theme.Accent);
    }

    /// <summary>The hint panel's emblem: a short numbered path, three points joined by two lines.</summary>
    private static void HintIcon(GameObject parent, Vector2 at)
    {
        Ui.Shape(parent, "tipLine", ShapeKind.RoundedBar, at + new Vector2(-12, 0), new Vector2(24, 3), Theme.Accent);
        Ui.Shape(parent, "tipLine", ShapeKind.RoundedBar, at + new Vector2(12, 0), new Vector2(24, 3), Theme.Accent);
        Ui.Shape(parent, "tipDot", ShapeKind.Circle, at + new Vector2(-24, 0), new Vector2(10, 10), Theme.Gold);
        Ui.Shape(parent, "tipDot", ShapeKind.Circle, at, new Vector2(10, 10), Theme.Accent);
        Ui.Shape(parent, "tipDot", ShapeKind.Circle, at + new Vector2(24, 0), new Vector2(10, 10), Theme.Accent);
    }

    /// <summary>The hint button's face: the count of hints left in a badge (its first label), then the caption.</summary>
    private static void BuildHintCaption(GameObject button)
    {
        var caption = button.FindChild("Text")!;
        var badge = Ui.Shape(button, "badge", ShapeKind.Circle, new Vector2(-50, 0), new Vector2(40, 40), Theme.Text);
        badge.gameObject.SetAsFirstSibling();
        Ui.Label(badge.gameObject, "lb_count", "", Vector2.Zero, new Vector2(36, 36), 24f, Theme.Background);
        caption.localPosition = new Vector3(20, 0, 0);
        caption.GetComponent<RectTransform>()!.size = new Vector2(100, 56);
        caption.AddComponent<TextLocalizer>().key = "hintTitle";
    }

    /// <summary>What a failure means, said in words between the clock and the board, with the two ways on.</summary>
    private static void BuildFailCard(GameObject canvas, MainScript main)
    {
        var card = Ui.Panel(canvas, "failCard", new Vector2(270, 776), new Vector2(508, 68), Theme.Card, 22f);
        var go = card.gameObject;
        Ui.Shape(go, "failIcon", ShapeKind.Circle, new Vector2(-218, 0), new Vector2(36, 36), Theme.Fail);
        foreach (float turn in new[] { 45f, -45f })
            Ui.Shape(go, "failX", ShapeKind.RoundedBar, new Vector2(-218, 0), new Vector2(20, 5), Theme.Text).gameObject.rotation = turn;
        var title = Ui.LocalizedLabel(go, "failTitle", "failTitle", new Vector2(-96, 12), new Vector2(200, 26), 21f, Theme.Text, TextAnchor.MiddleLeft);
        var text = Ui.LocalizedLabel(go, "failText", "failMessage", new Vector2(-96, -13), new Vector2(200, 22), 15f, Theme.TextSoft, TextAnchor.MiddleLeft);
        // Larger text: the card grows and the two lines take the room up to the buttons.
        LargeTextLook.Of(canvas).Room(go, new Vector2(270, 754), new Vector2(508, 80))
            .Room(title.gameObject, new Vector2(-84, 17), new Vector2(224, 28)).Scale(text, new Vector2(-84, -15), new Vector2(224, 30));
        // Wide enough for the longest caption ("Reintentar") at its own size.
        var undo = Ui.Button(go, "btnFailUndo", "", new Vector2(86, 0), new Vector2(100, 46), Theme.Accent, 18f, _ => main.OnUndoClick());
        undo.GetComponentInChildren<Text>()!.gameObject.AddComponent<TextLocalizer>().key = "btnUndo";
        var retry = Ui.Button(go, "btnFailRetry", "", new Vector2(196, 0), new Vector2(112, 46), null, 18f, _ => main.OnRetryClick());
        retry.GetComponentInChildren<Text>()!.gameObject.AddComponent<TextLocalizer>().key = "btnRetry";
        go.SetActive(false);
        main.failCard = go;
    }

    private static WinPanel BuildWinPanel(GameObject holder)
    {
        var card = Ui.Panel(holder, "PanelWin", new Vector2(0, WinPanel.HiddenY), new Vector2(220, 216), Theme.Card, 16f);
        var panel = card.gameObject;
        var win = panel.AddComponent<WinPanel>();
        Ui.Label(panel, "txtComplete", "", new Vector2(0, 78), new Vector2(200, 30), 20f);

        // The star images: a warm glow behind the lit stars, wider for more; the row itself lights to match.
        var stars = panel.AddComponent<WinStars>();
        var ratings = new Image?[4];
        for (int n = 1; n <= 3; n++)
        {
            var glow = Ui.Shape(panel, "star" + NumberText.Of(n), ShapeKind.Glow, new Vector2(0, 16), new Vector2(60 + 50 * n, 70 + 6 * n), Theme.Gold.WithAlpha(0.18f + 0.06f * n));
            glow.enabled = false;
            ratings[n] = glow;
        }
        var slots = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 54 : 44;
            slots[i] = Ui.Shape(panel, "slot" + NumberText.Of(i + 1), ShapeKind.Star, new Vector2((i - 1) * 54, i == 1 ? 22 : 12), new Vector2(size, size), Theme.StarOff);
        }
        stars.slots = slots;
        stars.ratings = ratings;

        // The time of the run, and under it the level's best time (in gold when this run set it).
        var time = Ui.Label(panel, "txtTime", "", new Vector2(0, -22), new Vector2(200, 18), 11f, Theme.TextSoft);
        var best = Ui.Label(panel, "txtBest", "", new Vector2(0, -40), new Vector2(200, 18), 11f, Theme.TextSoft);
        LargeTextLook.Of(holder).Scale(time, new Vector2(0, -24), new Vector2(204, 22)).Scale(best, new Vector2(0, -46), new Vector2(204, 22));
        Ui.Button(panel, "btnRetry", "", new Vector2(-52, -78), new Vector2(94, 40), null, 14f, _ => win.OnRetryEventHandler());
        Ui.Button(panel, "btnConti", "", new Vector2(52, -78), new Vector2(94, 40), Theme.Accent, 14f, _ => win.OnContinueEventHandler()).isDefault = true;
        // From the moment it slides in, the keyboard focus stays on the panel's two buttons.
        panel.AddComponent<FocusTrap>().enabled = false;
        return win;
    }

    private static TipPanel BuildTipPanel(GameObject holder)
    {
        var card = Ui.Panel(holder, "PanelTip", new Vector2(0, TipPanel.HiddenY), new Vector2(220, 184), Theme.Card, 16f);
        var panel = card.gameObject;
        var tip = panel.AddComponent<TipPanel>();
        HintIcon(panel, new Vector2(0, 66));
        var title = Ui.Label(panel, "tipTitle", "", new Vector2(0, 34), new Vector2(196, 44), 15f);
        title.wrap = true;
        var wait = Ui.Label(panel, "lb_notip", "", new Vector2(0, -2), new Vector2(200, 22), 11f, Theme.TextSoft);
        wait.enabled = false;
        LargeTextLook.Of(holder).Scale(wait, new Vector2(0, -4), new Vector2(208, 26));
        Ui.Button(panel, "btnNo", "", new Vector2(-52, -54), new Vector2(94, 40), null, 14f, _ => tip.noHandler());
        Ui.Button(panel, "btnYes", "", new Vector2(52, -54), new Vector2(94, 40), Theme.Accent, 14f, _ => tip.yesHandler()).isDefault = true;
        return tip;
    }
}
