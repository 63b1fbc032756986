using System.Globalization;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The hint panel: asks whether to use a hint, numbers the answer path on the nodes, keeps the stock of hints, and
/// counts down the refill while the stock is empty. Where the settings name a rewarded video (see
/// <see cref="AdUnits.RewardedOffered"/>) the hint comes when the video's reward does; otherwise at once.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed class TipPanel : Component, IScreenPanel
{
    public IRewardedVideo? rewardBasedVideo;
    /// <summary>Real seconds between two looks at the countdown (21 frames at 60 a second).</summary>
    private const double CheckSeconds = 21 / 60.0;
    private double sinceCheck;
    public bool isShowed;
    public bool canShow = true;
    public Text? lb_notip;
    public Button? btnYes, btnNo;

    public const float ShownY = WinPanel.ShownY;
    public const float HiddenY = WinPanel.HiddenY;

    /// <summary>Seconds from a countdown's start to the refill of one hint.</summary>
    public const int RefillSeconds = 300;

    private EventHandler<EventArgs>? onClosed;
    private EventHandler<Reward>? onRewarded;
    private string[] countdownTexts = [];
    private string? countdownPrefix;

    public override void Start()
    {
        lb_notip = GameObject.Find("lb_notip")?.GetComponentInChildren<Text>();
        Relabel();
        Localization.Follow(this, Relabel);

        var ads = Clients.Ads;
        if (ads is null || !AdUnits.RewardedOffered) return;
        ads.Initialize(AdUnits.AppId);
        rewardBasedVideo = ads.RewardBasedVideo;
        onClosed = HandleRewardBasedVideoClosed;
        onRewarded = HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += onClosed;
        rewardBasedVideo.OnAdRewarded += onRewarded;
        RequestRewardBasedVideo();
    }

    public override void OnDestroy()
    {
        if (rewardBasedVideo is null) return;
        rewardBasedVideo.OnAdClosed -= onClosed;
        rewardBasedVideo.OnAdRewarded -= onRewarded;
    }

    /// <summary>The question, the two answers and the countdown, in the current language.</summary>
    private void Relabel()
    {
        // Without a video to watch, the question asks only about the hint.
        var title = GameObject.Find("tipTitle")?.GetComponentInChildren<Text>();
        if (title is not null) title.text = Localization.Get(AdUnits.RewardedOffered ? "askTip" : "askTipNow");
        SetLabel("btnYes", "btnyes");
        SetLabel("btnNo", "btnno");
        if (lb_notip.IsLive() && lb_notip.text.Length > 0)
            lb_notip.text = CountdownText((int)Math.Clamp(RefillSeconds - Elapsed(world.Platform, PrefKeys.Store, GameData.getInstance().tickStartTime), 0, RefillSeconds));
    }

    private static void SetLabel(string objectName, string key)
    {
        var t = GameObject.Find(objectName)?.GetComponentInChildren<Text>();
        if (t is not null) t.text = Localization.Get(key);
    }

    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(AdRequest.Build(), AdUnits.Rewarded);

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => RequestRewardBasedVideo();

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) => showTip();

    /// <summary>The hint button: click, then open or close the panel.</summary>
    public void showTipPanel()
    {
        GameManager.getInstance().playSfx("click");
        showOrHideTipPanel();
    }

    /// <summary>Starts the show or hide movement; ignored while one runs. Drawing is blocked from the show until the hide completes.</summary>
    public void showOrHideTipPanel()
    {
        if (!canShow) return;
        var data = GameData.getInstance();
        data.tickStartTime = PrefKeys.Store.GetString(PrefKeys.TipStart, "0");
        if (isShowed)
        {
            canShow = false;
            world.Tweens.TweenMove(gameObject, Axis.Y, HiddenY, Motion.Seconds(WinPanel.MoveSeconds), local: true, onComplete: OnHideCompleted);
            return;
        }
        world.Tweens.TweenMove(gameObject, Axis.Y, ShownY, Motion.Seconds(WinPanel.MoveSeconds), local: true, onComplete: OnShowCompleted);
        canShow = false;
        data.isLock = true;
        ScreenPanels.Opened(this);
        checkUI();
    }

    public void OnShowCompleted()
    {
        isShowed = true;
        canShow = true;
    }

    public void OnHideCompleted()
    {
        isShowed = false;
        canShow = true;
        ScreenPanels.Closed(this);
        GameData.getInstance().isLock = false;
        MainScript.SetInteractable("btnRetryB", true);
    }

    /// <summary>Yes is offered while hints are left; otherwise the countdown shows. Retry is blocked while drawing is.</summary>
    public void checkUI()
    {
        btnYes = GameObject.Find("btnYes")?.GetComponent<Button>();
        btnNo = GameObject.Find("btnNo")?.GetComponent<Button>();
        var data = GameData.getInstance();
        if (data.tipRemain != 0)
        {
            if (btnYes is not null) btnYes.interactable = true;
            if (lb_notip.IsLive()) lb_notip.enabled = false;
        }
        else
        {
            if (lb_notip.IsLive()) lb_notip.enabled = true;
            if (btnYes is not null) btnYes.interactable = false;
        }
        if (data.isLock) MainScript.SetInteractable("btnRetryB", false);
    }

    /// <summary>Yes: only when the panel is shown; it closes, and the video plays or, without one, the hint shows at once.</summary>
    public void yesHandler()
    {
        if (!isShowed) return;
        GameManager.getInstance().playSfx("click");
        showOrHideTipPanel();
        if (rewardBasedVideo is not null) showVideo();
        else if (GameData.getInstance().tipRemain > 0) showTip();
    }

    public void noHandler()
    {
        GameManager.getInstance().playSfx("click");
        showOrHideTipPanel();
    }

    public void showVideo()
    {
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
    }

    /// <summary>The back key answers the question with No.</summary>
    public void CloseByBack()
    {
        if (isShowed && canShow) noHandler();
    }

    /// <summary>Enter answers Yes when a hint is left.</summary>
    public void PressDefault()
    {
        if (btnYes is not null && btnYes.interactable) yesHandler();
    }

    /// <summary>The reward: number the answer path on the nodes (all but the last entry), use a hint, start the countdown if none runs.</summary>
    public void showTip()
    {
        var main = GameData.getInstance().main;
        NumberPath();
        if (main.IsLive()) main.hintShown = true;
        ChargeHint(main);
    }

    /// <summary>Numbers the answer path on the nodes of the board, all but the last entry.</summary>
    public void NumberPath()
    {
        var main = GameData.getInstance().main;
        var path = main.IsLive() ? main.lvAnswerData : [];
        float room = LeastSpacing(path);
        for (int k = 0; k < path.Length - 1; k++)
        {
            var canvas = GameObject.Find("node_" + path[k])?.FindChild("Canvas");
            var label = canvas?.FindChild("lb_tip")?.GetComponent<Text>();
            if (label is null) continue;
            canvas!.SetActive(true);
            var number = NumberText.Of(k + 1);
            // A node the path passes more than once shows every step at which it is reached.
            label.text = label.enabled && label.text.Length > 0 ? label.text + "," + number : number;
            label.enabled = true;
            var badge = label.gameObject.GetComponentInParent<HintBadge>();
            if (badge is null) continue;
            badge.room = room;
            badge.Fit();
        }
    }

    /// <summary>The least distance between two of the path's points on the board, in world units.</summary>
    private static float LeastSpacing(string[] path)
    {
        var at = new List<System.Numerics.Vector3>();
        foreach (var n in path.Distinct())
            if (GameObject.Find("node_" + n) is { } node) at.Add(node.position);
        float least = float.PositiveInfinity;
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
                least = MathF.Min(least, System.Numerics.Vector3.Distance(at[i], at[j]));
        return least;
    }

    private void ChargeHint(MainScript? main)
    {
        var data = GameData.getInstance();
        var store = PrefKeys.Store;
        // Another copy of the game on the same data folder may have used a hint since this board was built: the
        // stock is read and lowered in one step of the store, so a hint used there is not handed back here.
        bool used = false;
        store.Atomically(() =>
        {
            data.tipRemain = PrefKeys.Tips(store, data.tipRemain);
            if (data.tipRemain < 1) return;
            data.tipRemain--;
            store.SetInt(PrefKeys.TipRemain, data.tipRemain);
            used = true;
        });
        if (used)
        {
            if (main.IsLive()) main.refreshView();
            data.tickStartTime = store.GetString(PrefKeys.TipStart, "0");
            if (StampValue(data.tickStartTime) == 0)
            {
                var stamp = StampNow(world.Platform);
                StoreStamp(store, stamp);
                data.tickStartTime = stamp;
            }
        }
        MainScript.SetInteractable("btnTip", false);
        Debug.Log("yes");
    }

    public override void Update()
    {
        var data = GameData.getInstance();
        sinceCheck += Time.unscaledDeltaTime;
        if (sinceCheck < CheckSeconds - 1e-6)
        {
            // A countdown on the screen needs its next look even when nothing else moves.
            if (data.tipRemain == 0) world.RequestFrame(CheckSeconds - sinceCheck);
            return;
        }
        sinceCheck = 0;
        if (data.tipRemain != 0) return;

        long elapsed = Elapsed(world.Platform, PrefKeys.Store, data.tickStartTime);
        if (elapsed < 0)
        {
            // A start after now: the clock was put back (or a stamp of another time zone). The wait starts again now,
            // so it never shows more than its 300 seconds.
            elapsed = 0;
            data.tickStartTime = StampNow(world.Platform);
            StoreStamp(PrefKeys.Store, data.tickStartTime);
        }
        int r = (int)Math.Clamp(RefillSeconds - elapsed, int.MinValue, int.MaxValue);
        if (r <= 0)
        {
            r = 0;
            var store = PrefKeys.Store;
            store.SetInt(PrefKeys.TipRemain, 1);
            store.SetString(PrefKeys.TipStart, "0");
            data.tipRemain = 1;
            data.tickStartTime = "0";
            var main = data.main;
            if (main.IsLive()) main.refreshView();
            checkUI();
            Debug.Log("startrefresh");
        }
        if (lb_notip.IsLive()) lb_notip.text = CountdownText(r);
    }

    /// <summary>"Next hint in " r " seconds" in the current language (singular for 1); the texts of 0 to 300 are made together, once.</summary>
    private string CountdownText(int r)
    {
        var prefix = Localization.Get("nextTip");
        if (!ReferenceEquals(prefix, countdownPrefix))
        {
            countdownPrefix = prefix;
            countdownTexts = new string[RefillSeconds + 1];
            for (int i = 0; i <= RefillSeconds; i++) countdownTexts[i] = prefix + Localization.Seconds(i);
        }
        if (r < 0 || r > RefillSeconds) return prefix + Localization.Seconds(r);
        return countdownTexts[r];
    }

    /// <summary>
    /// The countdown stamp of a local date and time: whole seconds from 0001-01-01 to 50 days before it.
    /// Only differences of stamps are used.
    /// </summary>
    public static long StampOf(DateTime local) => local.AddDays(-50).Ticks / 10_000_000;

    /// <summary>
    /// The stamp of now as stored: whole seconds in decimal digits, counted in universal time (the basis is stored under
    /// a key of its own, see <see cref="StoreStamp"/>), so that a change of time zone or daylight saving between two
    /// readings does not move the countdown.
    /// </summary>
    public static string StampNow(IPlatform platform) => StampOf(platform.UtcNow).ToString(CultureInfo.InvariantCulture);

    /// <summary>The value of <see cref="PrefKeys.TipStartBasis"/> for stamps counted in universal time.</summary>
    public const string UniversalBasis = "utc";

    /// <summary>How an earlier version marked a universal stamp: a trailing "Z" after the digits. Still read.</summary>
    private const string UniversalMark = "Z";

    /// <summary>Stores a stamp of <see cref="StampNow"/> with its basis, the basis first.</summary>
    private static void StoreStamp(PreferenceStore store, string stamp)
    {
        store.SetString(PrefKeys.TipStartBasis, UniversalBasis);
        store.SetString(PrefKeys.TipStart, stamp);
    }

    /// <summary>
    /// Seconds since a stored stamp: one counted in universal time (the store says so, or an earlier version's trailing
    /// "Z") against universal time, any other against local time, as the stamps of earlier versions were written.
    /// </summary>
    public static long Elapsed(IPlatform platform, PreferenceStore store, string? stored)
    {
        var universal = stored != null && stored.EndsWith(UniversalMark, StringComparison.Ordinal)
                        || store.GetString(PrefKeys.TipStartBasis, "") == UniversalBasis;
        return StampOf(universal ? platform.UtcNow : platform.LocalNow) - StampValue(stored);
    }

    /// <summary>A stored stamp read as a decimal integer (with or without the universal mark); anything else counts as "0" (no countdown running).</summary>
    public static long StampValue(string? stored)
    {
        var digits = stored != null && stored.EndsWith(UniversalMark, StringComparison.Ordinal) ? stored.AsSpan(0, stored.Length - 1) : stored.AsSpan();
        return long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }
}
