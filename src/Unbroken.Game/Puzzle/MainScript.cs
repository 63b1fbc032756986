using System.Collections;
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

/// <summary>
/// The controller of the puzzle screen: starts it (board, labels, banner, clock, opening fade), runs the
/// 120-second clock, retries, rates and saves a win, and leaves through the fade.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed partial class MainScript : ScreenController
{
    /// <summary>The clock's start value, and the seconds a run is measured against.</summary>
    public const int ClockSeconds = Stars.ClockSeconds;

    public int timeCount = ClockSeconds;
    public Text? timeTxt;
    public GameObject? chessboard;
    public GameObject? container;
    public Vector3 startPosition;
    public IBannerView? bannerView;
    public GameObject? nodeOrigin;
    public GameObject? linkLine;
    public List<GameObject>? nodes;
    /// <summary>The record of the current board, as far as it could be read.</summary>
    public LenientRecord? levelData;
    public string[] lvAnswerData = [];
    public float minx, miny, maxx, maxy;
    public WinPanel? winpanel;


    public override void Start()
    {
        chessboard = GameObject.Find("chessboard");
        container = GameObject.Find("container");
        if (container.IsLive()) startPosition = container.position;
        clockStars = [FindImage("clockStar1"), FindImage("clockStar2"), FindImage("clockStar3")];
        starBar = GameObject.Find("starBar")?.GetComponent<RectTransform>();
        if (starBar is not null) starBarWidth = starBar.size.X;
        clockCaption = GameObject.Find(ClockCaption.ObjectName)?.GetComponent<ClockCaption>();
        Clients.Ads?.Initialize(AdUnits.AppId);
        RequestBanner();
        initData();
        refreshView();
        Localization.Follow(this, refreshView);
        ShowClockStars();
        if (GameData.getInstance().figure is null) Clients.GameServices?.LevelClockStarted(GameData.getInstance().cLevel, () => attempt?.Stroke ?? []);
        StartCoroutine(nameof(waitAsecond), waitAsecond());
        fadeOut();
        shownColourSafe = GameOptions.ColourSafe;
        GameOptions.Changed += onOptionsChanged ??= OnOptionsChanged;
    }

    public override void OnDestroy()
    {
        if (onOptionsChanged is not null) GameOptions.Changed -= onOptionsChanged;
    }

    private static Image? FindImage(string name) => GameObject.Find(name)?.GetComponent<Image>();

    public override void Update()
    {
        WatchKeys();
        StepShake();
    }

    private void RequestBanner()
    {
        Debug.Log("PRUEBA BANNER");
        var ads = Clients.Ads;
        if (ads is null) return;
        var session = PlaySession.Of(world);
        session.Banner ??= ads.CreateBanner(AdUnits.Banner, 320, 50, AdPosition.Bottom);
        bannerView = session.Banner;
        bannerView?.LoadAd(AdRequest.Build());
    }

    /// <summary>Rewrites the hint count, the level title, the instructions and the button captions.</summary>
    public void refreshView()
    {
        var data = GameData.getInstance();
        var tipLabel = LabelIn("btnTip");
        if (tipLabel is not null) tipLabel.text = NumberText.Of(data.tipRemain);
        var level = LabelIn("lb_level");
        if (level is not null) level.text = data.figure?.Title ?? Localization.Get("level") + " " + NumberText.Of(data.cLevel + 1);
        var ins = GameObject.Find("lb_ins");
        if (ins.IsLive())
        {
            if (data.cLevel == 0 && data.figure is null)
            {
                var t = ins.GetComponentInChildren<Text>();
                if (t is not null) t.text = Localization.Get("lb_ins");
            }
            else ins.SetActive(false);
        }
        timeTxt = LabelIn("timeTxt");
        var retry = LabelIn("btnRetryB");
        if (retry is not null) retry.text = Localization.Get("btnRetry");
        var back = LabelIn("btnMain");
        if (back is not null) back.text = Localization.Get("btnReturn");
        var undo = LabelIn("btnUndo");
        if (undo is not null) undo.text = Localization.Get("btnUndo");
    }

    /// <summary>
    /// The clock: one tick a second of the game clock while time is left and the level is not won; once stopped
    /// it stays stopped. While <see cref="ClockPaused"/> holds, its second waits.
    /// </summary>
    public IEnumerator waitAsecond()
    {
        double wakeAt = Time.timeAsDouble + 1.0;
        var frame = new WaitForFrame();
        while (true)
        {
            // Watched every frame, but a paused clock needs none, and a running one none before its second is up.
            frame.NeededBy = ClockPaused ? double.PositiveInfinity : wakeAt;
            yield return frame;
            if (ClockPaused)
            {
                wakeAt += Time.deltaTime;
                continue;
            }
            if (Time.timeAsDouble + 1e-7 < wakeAt) continue;
            wakeAt += 1.0;
            if (timeCount < 1 || GameData.getInstance().isWin) yield break;
            timeCount--;
            if (timeTxt.IsLive()) timeTxt.text = NumberText.Of(timeCount);
            ShowClockStars();
        }
    }

    /// <summary>The retry button: the same level rebuilt from scratch; the clock runs on. A hint shown on this visit shows again.</summary>
    public void OnRetryClick()
    {
        GameManager.getInstance().playSfx("click");
        clearGame();
        initData();
        if (!hintShown) return;
        GameObject.Find("PanelTip")?.GetComponent<TipPanel>()?.NumberPath();
        SetInteractable("btnTip", false);
    }

    private void clearGame()
    {
        if (nodes is not null)
        {
            foreach (var o in nodes) Engine.Object.Destroy(o);
            nodes.Clear();
        }
        ZorvNode.currentNode = null;
        attempt = null;
        HideFailure();
        SetInteractable("btnTip", true);
    }

    /// <summary>The last link was lit: show the level-complete panel with the stars and the time, record the win and report it.</summary>
    public void gameWin()
    {
        var gm = GameManager.getInstance();
        gm.playSfx("win");
        var data = GameData.getInstance();
        data.isWin = true;
        var result = new WinResult(data.cLevel, data.figure, attempt?.Links.Count ?? 0, timeCount, attempt?.Stroke.ToArray() ?? []);

        // The level-complete panel comes over the board: the hint's numbers go, so none shows beside or through it.
        HideHintNumbers();
        winpanel = GameObject.Find("PanelWin")?.GetComponent<WinPanel>();
        winpanel?.showHidePanel(result.Stars);
        winpanel?.ShowTime(result.SecondsUsed);
        SetInteractable("btnTip", false);
        RefreshUndo();
        if (headRing.IsLive()) headRing.SetActive(false);
        int bestBefore = WinPanel.BestSecondsUsed(PrefKeys.Store, result);
        var changes = WinRecorder.RecordWin(PrefKeys.Store, data, result);
        int best = WinPanel.BestSecondsUsed(PrefKeys.Store, result);
        winpanel?.ShowBest(best, best >= 0 && (bestBefore < 0 || best < bestBefore));
        if (result.Figure is null && changes.Best) gm.ReportResult(result, changes);
    }

    private void HideHintNumbers()
    {
        if (nodes is null) return;
        foreach (var o in nodes)
            if (o.IsLive() && o.FindChild("Canvas") is { } numbers) numbers.SetActive(false);
    }

    /// <summary>The top buttons: "btnMain" leaves for the main menu, "btnMenu" for the level selection, both through the fade.</summary>
    public void buttonHandler(GameObject pressed)
    {
        GameManager.getInstance().playSfx("click");
        if (!pressed.IsLive() || string.IsNullOrEmpty(pressed.name)) return;
        if (pressed.name == "btnMain") fadeIn(GameScenes.MainMenu);
        else if (pressed.name == "btnMenu") fadeIn(GameData.getInstance().figure?.Home ?? GameScenes.LevelMenu);
    }

    public void loadMainScene() => LoadDirect(GameScenes.MainMenu);

    public void loadLevelScene() => LoadDirect(GameScenes.LevelMenu);

    private void LoadDirect(string scene)
    {
        GameObject.Find("particle")?.SetActive(false);
        world.Scenes.LoadScene(scene);
    }

    private static Text? LabelIn(string objectName) => GameObject.Find(objectName)?.GetComponentInChildren<Text>();

    internal static void SetInteractable(string buttonName, bool value)
    {
        var b = GameObject.Find(buttonName)?.GetComponent<Button>();
        if (b is not null) b.interactable = value;
    }
}
