using System.Globalization;
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// What the two level-selection controllers share: building the pages, buttons and dots at screen start,
/// the page-dot display, leaving the screen, and sliding the page strip between pages. <see cref="LevelMenu"/>
/// is the shipped controller; <see cref="LevelMenu1"/> differs in a handful of points, given by the overrides.
/// </summary>
public abstract partial class LevelMenuBase : ScreenController, IFocusSteer
{
    /// <summary>The page strip "mainContainer", parent of all pages; found at start.</summary>
    public GameObject? mainContainer;
    /// <summary>The strip's children in child order, taken after the pages are built.</summary>
    public List<GameObject> groups = new();
    /// <summary>True from the first drag step of a touch until the end of the frame in which it ends.</summary>
    public bool isMoving;
    /// <summary>The inactive template level button; its parent is the first page.</summary>
    public GameObject levelButton = null!;
    /// <summary>The inactive template page dot; its parent is the dot row.</summary>
    public GameObject dot = null!;
    /// <summary>Index of the page shown.</summary>
    public int page;
    /// <summary>Index of the last page.</summary>
    public int pages = 1;
    /// <summary>Level buttons per page (at least 1).</summary>
    public int perpage;
    /// <summary>The pages in the order they were made: the first page, then its copies.</summary>
    public List<GameObject> gContainer = new();
    /// <summary>The page dots in page order.</summary>
    public List<GameObject> pageDots = new();
    /// <summary>False while a slide runs.</summary>
    public bool canmove = true;

    /// <summary>Seconds of one slide between pages.</summary>
    public const float SlideSeconds = 0.3f;

    protected override bool fadeIgnoresTimeScale => true;

    private static readonly Color dotDim = new(1, 1, 1, 0.5f);
    private static readonly string[] starNames = ["star1", "star2", "star3"];
    private Action? slideDone;

    // ---- the points where the variant differs ----

    /// <summary>The index of the last page for this many buttons per page.</summary>
    protected abstract int LastPageIndex(int perPage);

    /// <summary>The local scale reset made before the page copies.</summary>
    protected abstract void ResetScaleBeforeCopies(GameObject firstPage);

    /// <summary>Makes the page copies after the first page and appends them to <see cref="gContainer"/>.</summary>
    protected abstract void MakePageCopies(GameObject firstPage, int perPage);

    /// <summary>The local scale of a level button once it is on its page.</summary>
    protected abstract Vector3 ButtonScale { get; }

    /// <summary>Called after a button's number label is set.</summary>
    protected virtual void AfterNumberSet(GameObject button) { }

    /// <summary>The text-table key of the score label.</summary>
    protected abstract string ScoreKey { get; }

    /// <summary>The key the game's design gives the score label, taken when the text table lacks <see cref="ScoreKey"/>.</summary>
    protected virtual string DesignScoreKey => ScoreKey;

    /// <summary>The sound of a page turn by <see cref="GoRight"/> or <see cref="GoLeft"/>, or null for none.</summary>
    protected abstract string? PushSound { get; }

    public abstract void clickLevel(GameObject button);

    public abstract void continueLevel();

    // ---- screen start ----

    public override void Start()
    {
        GameManager.getInstance().init();
        var data = GameData.getInstance();
        data.resetData();
        Localization.Instance?.SetLanguage(data.GetSystemLaguage());
        initView();
        Localization.Follow(this, Relabel);
        mainContainer = GameObject.Find("mainContainer");
        groups = new List<GameObject>();
        if (mainContainer.IsLive())
            foreach (var child in mainContainer.Children)
                if (child.IsLive()) groups.Add(child);
        ShowStartPage();
    }

    /// <summary>Builds the dots, the pages and the level buttons, and writes the two captions.</summary>
    public void initView()
    {
        var data = GameData.getInstance();
        int perPage = Math.Max(1, perpage);
        pageDots = new List<GameObject>();
        pages = LastPageIndex(perPage);
        var dotRow = dot.parent;
        for (int i = 0; i <= pages; i++)
        {
            var d = Engine.Object.Instantiate(dot, dotRow, false);
            d.SetActive(true);
            pageDots.Add(d);
            d.name = "dot_" + i.ToString(CultureInfo.InvariantCulture);
        }
        setpageDot();
        fadeOut();

        var firstPage = levelButton.parent!;
        gContainer = new List<GameObject> { firstPage };
        ResetScaleBeforeCopies(firstPage);
        MakePageCopies(firstPage, perPage);

        var stars = data.lvStar;
        for (int index = 0; index < GameData.totalLevel; index++)
        {
            var button = Engine.Object.Instantiate(levelButton, Vector3.Zero, 0f);
            int pageIndex = Math.Min(index / perPage, gContainer.Count - 1);
            button.SetParent(gContainer[pageIndex], true);
            button.SetActive(true);
            button.localScale = ButtonScale;

            var label = button.GetComponentInChildren<Text>()!;
            label.text = (index + 1).ToString(CultureInfo.InvariantCulture);
            AfterNumberSet(button);
            var holder = label.gameObject.parent!;

            if (index < stars.Count)
            {
                // There are never more star images than children, so a damaged count costs nothing.
                int n = Math.Min(stars[index], holder.childCount);
                for (int j = 1; j <= n; j++)
                {
                    var image = holder.FindChild(j <= starNames.Length ? starNames[j - 1] : "star" + j.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>();
                    if (image is not null) image.enabled = true;
                }
            }

            if (index == 0 || index <= data.levelPassed)
            {
                button.name = "level" + (index + 1).ToString(CultureInfo.InvariantCulture);
                var press = button.GetComponent<Button>()!;
                press.AddListener(clickLevel);
                // The keyboard starts on the level to play next.
                press.isDefault = index == ContinueIndex(data);
                var lockImage = holder.FindChild("lock")!.GetComponent<Image>()!;
                lockImage.enabled = false;
            }
            else
            {
                label.enabled = false;
            }
        }

        Relabel();
    }

    /// <summary>The total score and the continue button, in the current language.</summary>
    private void Relabel()
    {
        var loc = Localization.Instance;
        var data = GameData.getInstance();
        var score = GameObject.Find("txtScore")?.GetComponent<Text>();
        string total = data.bestScore.ToString(CultureInfo.InvariantCulture);
        string line = loc?.GetString(ScoreKey) ?? DesignScoreKey;
        if (loc is not null && loc.CurrentData?.ContainsKey(ScoreKey) != true) line = loc.GetString(DesignScoreKey);
        // A key whose text has a place for the number puts it there; otherwise the number follows the text.
        if (score is not null) score.text = line.Contains("{0}", StringComparison.Ordinal) ? line.Replace("{0}", total, StringComparison.Ordinal) : line + total;
        var confirm = GameObject.Find("confirm");
        if (confirm?.GetComponentInChildren<Text>() is { } caption) caption.text = loc?.GetString("continue") ?? "continue";
        ShowPageTitle();
        // When the level to play next is on another page, the keyboard starts on Continue.
        if (confirm?.GetComponent<Button>() is { } button) button.isDefault = true;
    }

    /// <summary>The title names the levels of the page aimed at: "Levels 21-40".</summary>
    private void ShowPageTitle()
    {
        if (!titleLabel.IsLive()) titleLabel = GameObject.Find("levelsTitle")?.GetComponent<Text>();
        var title = titleLabel;
        if (title is null) return;
        int per = Math.Max(1, perpage);
        int shown = Math.Clamp(page, 0, Math.Max(0, pages));
        int first = shown * per + 1;
        int last = Math.Min(first + per - 1, GameData.totalLevel);
        // Each page's title is made once for the language's wording, so turning pages back and forth allocates nothing.
        var wording = Localization.Get("levelsPage");
        if (!ReferenceEquals(wording, titlesWording) || pageTitles.Length <= shown)
        {
            titlesWording = wording;
            pageTitles = new string?[Math.Max(0, pages) + 1];
        }
        title.text = pageTitles[shown] ??= Localization.Fill("levelsPage", NumberText.Of(first), NumberText.Of(last));
    }

    /// <summary>The page titles made so far, by page, and the wording they were made from (another language's makes them anew).</summary>
    private string?[] pageTitles = [];
    private Text? titleLabel;
    private string? titlesWording;

    /// <summary>
    /// The dot row takes one stop of the keyboard focus, on the current page's dot; the arrows walk the row from
    /// there (see <see cref="Steer"/>). The pointer presses every dot as before.
    /// </summary>
    private void ShowDotStop()
    {
        for (int i = 0; i < pageDots.Count; i++)
            if (pageDots[i].IsLive() && pageDots[i].GetComponentInChildren<Button>() is { } hit) hit.focusable = i == page;
    }

    /// <summary>Shows the current page's dot opaque, the one the pointer rests over nearly so, and the others half transparent.</summary>
    public void setpageDot()
    {
        ShowDotStop();
        foreach (var d in pageDots)
        {
            var image = d.GetComponent<Image>();
            if (image is not null) image.color = dotDim;
        }
        if (hoveredDot.IsLive() && hoveredDot.GetComponent<Image>() is { } hovered) hovered.color = dotHover;
        if (page >= 0 && page < pageDots.Count)
        {
            var current = pageDots[page].GetComponent<Image>();
            if (current is not null) current.color = Color.white;
        }
    }

    /// <summary>The level to continue with: the first level not yet passed, within the level set.</summary>
    protected static int ContinueIndex(GameData data) => Math.Clamp(data.levelPassed, 0, GameData.totalLevel - 1);

    /// <summary>The level index a button stands for (its number minus one), or −1 when its label shows no number.</summary>
    protected static int LevelIndexOf(GameObject button)
    {
        var label = button.GetComponentInChildren<Text>(true);
        return label is not null && int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n - 1 : -1;
    }

    public void backMain()
    {
        GameManager.getInstance().playSfx("click");
        fadeIn(GameScenes.MainMenu);
    }

    /// <summary>Loads the puzzle screen at once, without a fade.</summary>
    public void loadGameScene() => world.Scenes.LoadScene(GameScenes.Game);

    /// <summary>Loads the main menu at once, without a fade.</summary>
    public void loadMainScene() => world.Scenes.LoadScene(GameScenes.MainMenu);

    // ---- page navigation ----

    /// <summary>
    /// The page keys (Page Up and Page Down, and Left and Right when the keyboard focus found nothing that way)
    /// turn the pages, Home and End go to the first and the last open page; a level tile with the focus hands it
    /// to the tile in its place on the new page, the dot row to the new page's dot. Not once the screen is leaving.
    /// </summary>
    public override void Update()
    {
        if (IsLeaving) return;
        TurnByWheel();
        ShowDotHover();
        int step = Input.GetKeyDown(KeyCode.PageDown) || Input.GetKeyDown(KeyCode.RightArrow) ? 1
            : Input.GetKeyDown(KeyCode.PageUp) || Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : 0;
        // Home and End: the first page and the last page with an open level (the one of the level to play next).
        if (Input.GetKeyDown(KeyCode.Home)) step = -page;
        else if (Input.GetKeyDown(KeyCode.End)) step = ContinueIndex(GameData.getInstance()) / Math.Max(1, perpage) - page;
        if (step == 0) return;
        int from = page;
        var focused = world.Focus.Current;
        bool onTile = focused is not null && PageOf(focused.gameObject) == from;
        bool onDot = focused is not null && DotOf(focused.gameObject) >= 0;
        turnPage(step);
        if (onTile && page != from) FocusTile(page, focused!.gameObject.localPosition);
        if (onDot && page < pageDots.Count && pageDots[page].GetComponentInChildren<Button>() is { } dot) world.Focus.Focus(dot);
    }

    /// <summary>Whole notches of the wheel not yet turned into pages (positive: towards the next page).</summary>
    private float wheelNotches;

    /// <summary>Notches kept at most while a slide runs: a quick spin turns a few pages, not the whole set.</summary>
    public const int WheelQueue = 3;

    /// <summary>
    /// The mouse wheel turns the pages, one a notch: down (towards the player) to the next page, up to the previous.
    /// A notch that comes while a slide runs waits for its end, so each notch shows its page; at the first or last
    /// page the notches that way are let go. The wheel does nothing while the pointer drags the pages.
    /// </summary>
    private void TurnByWheel()
    {
        float turned = -Input.mouseScrollDelta.Y;
        if (turned != 0 && Input.touchCount == 0)
        {
            // A turn the other way drops what still waited.
            if (MathF.Sign(turned) != MathF.Sign(wheelNotches)) wheelNotches = 0;
            wheelNotches = Math.Clamp(wheelNotches + turned, -WheelQueue, WheelQueue);
        }
        if (MathF.Abs(wheelNotches) < 1f || !canmove || Input.touchCount > 0) return;
        int step = wheelNotches > 0 ? 1 : -1;
        wheelNotches -= step;
        int from = page;
        if (step > 0) GoRight(); else GoLeft();
        if (page == from) wheelNotches = 0;
    }

    /// <summary>The page dot the pointer rests over, lit a little more than the other dots until the pointer leaves it.</summary>
    private GameObject? hoveredDot;

    private static readonly Color dotHover = new(1, 1, 1, 0.8f);

    private void ShowDotHover()
    {
        var over = world.Pointer.HoveredControl?.gameObject.parent;
        var dot = over is not null && pageDots.Contains(over) ? over : null;
        if (ReferenceEquals(dot, hoveredDot)) return;
        hoveredDot = dot;
        setpageDot();
    }

    /// <summary>
    /// A page key: slides <paramref name="step"/> pages on, with the sound of <see cref="GoRight"/> and
    /// <see cref="GoLeft"/>. Like a dot it does not wait for a running slide, so quick presses go on from the
    /// page already aimed at; at the first or last page it does nothing.
    /// </summary>
    public void turnPage(int step)
    {
        int last = Math.Min(pages, gContainer.Count - 1);
        if (last < 0) return;
        int target = Math.Clamp(page + step, 0, last);
        if (target == page) return;
        page = target;
        canmove = false;
        SlideToPage();
        PlayPush();
    }

    /// <summary>A drag step: every page moves by <paramref name="dis"/> along its own horizontal axis, in world units (window pixels).</summary>
    public void move(float dis)
    {
        if (!canmove) return;
        if (mainContainer.IsLive())
        {
            var strip = mainContainer.Children;
            for (int i = 0; i < strip.Count; i++)
            {
                var child = strip[i];
                if (!child.IsLive()) continue;
                float angle = child.rotation * (MathF.PI / 180f);
                child.position += new Vector3(MathF.Cos(angle) * dis, MathF.Sin(angle) * dis, 0f);
            }
        }
        isMoving = true;
    }

    /// <summary>
    /// A touch ended: where the pages slide depends on where the current page now stands. A slow release
    /// (|force| below 1) turns forward only past the first quarter of the screen and back only past its right
    /// edge; a flick turns as soon as the page is off the middle.
    /// </summary>
    public void swipePage(float force)
    {
        int s = Screen.width;
        float x = page >= 0 && page < groups.Count ? groups[page].position.X : s / 2;
        if (MathF.Abs(force) < 1f)
        {
            if (x < s / 4) TryNextPage();
            else if (x > s) TryPreviousPage();
            else returnPage();
        }
        else
        {
            if (x < s / 2) TryNextPage();
            else if (x > s / 2) TryPreviousPage();
            else returnPage();
        }
        // The drag is over. The release's own clicks were handed out before the frame's updates ran (and found the
        // pages moving, so a swipe that ends over a tile opens nothing), so the next click is a tap again.
        isMoving = false;
    }

    private void TryNextPage()
    {
        if (page >= 0 && page < pages) GoRight();
        else returnPage();
    }

    private void TryPreviousPage()
    {
        if (page >= 1 && page <= pages) GoLeft();
        else returnPage();
    }

    /// <summary>Slides to the next page.</summary>
    public void GoRight()
    {
        if (!canmove || page >= pages) return;
        page += 1;
        canmove = false;
        SlideToPage();
        PlayPush();
    }

    /// <summary>Slides to the previous page.</summary>
    public void GoLeft()
    {
        if (!canmove || page <= 0) return;
        page -= 1;
        canmove = false;
        SlideToPage();
        PlayPush();
    }

    /// <summary>Slides back to the current page.</summary>
    public void returnPage()
    {
        canmove = false;
        SlideToPage();
    }

    /// <summary>A page dot was pressed: <paramref name="tdot"/> is an object inside the dot "dot_N"; slides to page N.</summary>
    public void clickDot(GameObject tdot)
    {
        var dotName = tdot.parent?.name;
        if (dotName is null || dotName.Length <= 4
            || !int.TryParse(dotName.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out int target))
            return;
        page = target;
        canmove = false;
        SlideToPage();
    }

    /// <summary>Completion of every slide.</summary>
    public void dotclicked()
    {
        canmove = true;
        setpageDot();
    }

    /// <summary>
    /// Moves the strip so that the target page ends at x = 0 in the strip's parent: the strip goes to minus the
    /// page's local x as it is now, which absorbs every drag made so far.
    /// </summary>
    private void SlideToPage()
    {
        if (gContainer.Count == 0) return;
        // A dot without a page (possible for the variant) slides to the last page there is.
        page = Math.Clamp(page, 0, gContainer.Count - 1);
        ShowDotStop();
        ShowPageTitle();
        var target = gContainer[page];
        var strip = target.parent;
        if (strip is null) return;
        slideDone ??= dotclicked;
        world.Tweens.TweenMove(strip, Axis.X, -target.localPosition.X, Motion.Seconds(SlideSeconds), local: true, onComplete: slideDone,
            ease: Ease.OutExpo, ignoreTimeScale: true);
    }

    private void PlayPush()
    {
        if (PushSound is not null) GameManager.getInstance().playSfx(PushSound);
    }
}
