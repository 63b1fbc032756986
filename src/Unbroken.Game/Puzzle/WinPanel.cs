using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The level-complete panel: slides in with the run's stars after a win and offers Continue (next level) and
/// Retry (same level); either slides it out, and the puzzle screen is then loaded afresh.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed class WinPanel : Component
{
    public bool isShowed;
    public bool canShow = true;

    /// <summary>Local y in the panel's parent: centred and fully in view, and entirely out of view.</summary>
    public const float ShownY = 53f;
    public const float HiddenY = 419f;
    public const float MoveSeconds = 1f;

    /// <summary>Where the panel leaves for once it is out: the puzzle screen again unless Continue chose otherwise.</summary>
    private string nextScene = GameScenes.Game;

    /// <summary>The seconds shown under the stars, or -1 before a win.</summary>
    private int shownSeconds = -1;

    public override void Start()
    {
        Relabel();
        Localization.Follow(this, Relabel);
    }

    private void Relabel()
    {
        if (GameData.getInstance().figure is null) SetLabel("txtComplete", "levelComplete");
        else SetLabel("txtComplete", "figureComplete");
        SetLabel("btnRetry", "btnRetry");
        SetLabel("btnConti", "continue");
        if (shownSeconds >= 0) ShowTime(shownSeconds);
        if (shownBest >= 0) ShowBest(shownBest, shownNewBest);
    }

    private static void SetLabel(string objectName, string key)
    {
        var t = GameObject.Find(objectName)?.GetComponentInChildren<Text>();
        if (t is not null) t.text = Localization.Get(key);
    }

    /// <summary>Slides the panel out when it is shown, otherwise in with the star image of <paramref name="nStarGet"/>; ignored while moving.</summary>
    public void showHidePanel(int nStarGet)
    {
        if (!canShow) return;
        if (isShowed)
        {
            world.Tweens.TweenMove(gameObject, Axis.Y, HiddenY, Motion.Seconds(MoveSeconds), local: true, onComplete: OnHideCompleted);
            canShow = false;
            return;
        }
        world.Tweens.TweenMove(gameObject, Axis.Y, ShownY, Motion.Seconds(MoveSeconds), local: true, onComplete: OnShowCompleted);
        if (GetComponent<FocusTrap>() is { } trap) trap.enabled = true;
        MainScript.SetInteractable("btnRetryB", false);
        canShow = false;
        var star = gameObject.FindChild("star" + NumberText.Of(nStarGet))?.GetComponent<Image>();
        if (star is not null) star.enabled = true;
    }

    /// <summary>The seconds the run took, under the stars.</summary>
    public void ShowTime(int secondsUsed)
    {
        shownSeconds = secondsUsed;
        var t = gameObject.FindChild("txtTime")?.GetComponent<Text>();
        if (t is not null) t.text = Localization.Get("winTime") + " " + Localization.Seconds(secondsUsed);
    }

    /// <summary>The best time shown under the run's, or -1 for none; whether this run set it.</summary>
    private int shownBest = -1;
    private bool shownNewBest;

    /// <summary>
    /// The best time of the level (seconds used), in gold and told as new when this run set it; nothing when the level
    /// (or the figure) keeps no best time, as after a win with the clock run out.
    /// </summary>
    public void ShowBest(int bestSecondsUsed, bool isNew)
    {
        shownBest = bestSecondsUsed;
        shownNewBest = isNew;
        var t = gameObject.FindChild("txtBest")?.GetComponent<Text>();
        if (t is null) return;
        t.enabled = bestSecondsUsed >= 0;
        if (bestSecondsUsed < 0) return;
        t.text = Localization.Fill(isNew ? "winNewBest" : "winBest", Localization.Seconds(bestSecondsUsed));
        t.color = isNew ? Theme.Gold : Theme.TextSoft;
    }

    /// <summary>
    /// The best time kept for the run's level in seconds used, or -1 when none is kept: a level's from its best seconds
    /// left (0 means no result), the daily figure's as stored; the other figures keep none.
    /// </summary>
    public static int BestSecondsUsed(PreferenceStore store, WinResult run)
    {
        if (run.Figure is { Kind: FigureKind.Daily } daily)
        {
            int seconds = store.GetInt(PrefKeys.DailyBest((int)daily.Number), 0);
            return seconds > 0 ? seconds : -1;
        }
        if (run.Figure is not null || run.Level < 0 || run.Level >= GameData.totalLevel) return -1;
        int left = PrefKeys.Score(store, run.Level);
        return left > 0 ? ClockSecondsUsed(left) : -1;
    }

    private static int ClockSecondsUsed(int secondsLeft) => MainScript.ClockSeconds - secondsLeft;

    public void OnShowCompleted()
    {
        isShowed = true;
        canShow = true;
    }

    public void OnHideCompleted()
    {
        isShowed = false;
        canShow = true;
        if (GetComponent<FocusTrap>() is { } trap) trap.enabled = false;
        if (GameData.getInstance().isWin) world.Scenes.LoadScene(nextScene);
    }

    /// <summary>Continue: slides out and chooses what comes next (see <see cref="FigureRun.Continue"/>). A press while the panel moves is ignored.</summary>
    public void OnContinueEventHandler()
    {
        // While the panel moves out it still counts as shown; a second press then would advance the level twice.
        if (!isShowed || !canShow) return;
        GameManager.getInstance().playSfx("click");
        showHidePanel(0);
        var data = GameData.getInstance();
        nextScene = FigureRun.Continue(data);
    }

    /// <summary>Retry: slides out; the same level is then played again with a fresh clock.</summary>
    public void OnRetryEventHandler()
    {
        GameManager.getInstance().playSfx("click");
        showHidePanel(0);
    }
}
