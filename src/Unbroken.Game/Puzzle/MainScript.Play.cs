using System.Numerics;
using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

// Play on the board: the attempt is the rules' own model of the stroke; the node and link objects show it. Every
// press, undo and retry goes through here, so what the board shows is always what the attempt holds.
public sealed partial class MainScript
{
    /// <summary>The current attempt at the board: the stroke so far, the lit links, failed or won.</summary>
    public Attempt? attempt;

    /// <summary>The points of the board by node number, and its links by their place in the attempt.</summary>
    private ZorvNode?[] nodeViews = [];
    private ZorvLink?[] linkViews = [];

    /// <summary>The highest node number of the board (the points are numbered from 1).</summary>
    internal int NodeCount => nodeViews.Length - 1;

    /// <summary>Set once the hint has numbered the path on this visit: a retry numbers it again without a charge.</summary>
    public bool hintShown;

    /// <summary>The ring around the head of the stroke, the failure's cross and message (scene objects of the layout).</summary>
    internal GameObject? headRing, failMark, failCard;
    private float failShake;
    private GameObject? shaken;
    private Vector3 shakenAt;

    /// <summary>The star row by the clock and the bar that runs out when the next star is lost.</summary>
    private Image?[] clockStars = [];
    private RectTransform? starBar;
    private ClockCaption? clockCaption;
    private float starBarWidth;

    /// <summary>A press of the rules on point <paramref name="number"/>, shown on the board; returns what the move did.</summary>
    internal MoveResult Press(ZorvNode node, int number)
    {
        if (attempt is null) return MoveResult.Ignored;
        int before = attempt.HeadNode;
        var result = attempt.Move(number);
        switch (result)
        {
            case MoveResult.Started:
                node.changeState(1);
                ZorvNode.currentNode = node.Sprite;
                ShowHead();
                break;
            case MoveResult.Failed:
                LinkView(attempt.FailedLink)?.changeState(2);
                ShowFailure(attempt.FailedLink);
                break;
            case MoveResult.Lit:
            case MoveResult.Won:
                LinkView(attempt.LitLinks[^1])?.changeState(1);
                node.changeState(2);
                NodeView(before)?.changeState(1);
                ZorvNode.currentNode = node.Sprite;
                ShowHead();
                if (result == MoveResult.Won)
                {
                    // Saved first: a log that cannot be written must not come between a win and its save.
                    gameWin();
                    Debug.Log(world.Store?.HasUnsavedChanges == true ? "win (kept in memory until it can be saved)" : "win");
                }
                break;
        }
        return result;
    }

    /// <summary>
    /// The undo button: takes back the last move. After a failure the doubled link goes back to lit and play goes
    /// on; otherwise the last lit link is unlit and the head steps back; last of all the first point is let go.
    /// The clock is not touched.
    /// </summary>
    public void OnUndoClick()
    {
        GameManager.getInstance().playSfx("click");
        Undo();
    }

    /// <summary>Takes back one move without the click (the keyboard's undo repeats while held).</summary>
    public bool Undo()
    {
        var data = GameData.getInstance();
        if (attempt is null || data.isWin || data.isLock || IsLeaving) return false;
        int head = attempt.HeadNode;
        int link = attempt.IsFailed ? attempt.FailedLink : attempt.LitLinks.Count > 0 ? attempt.LitLinks[^1] : -1;
        var result = attempt.Undo();
        switch (result)
        {
            case UndoResult.Nothing:
                return false;
            case UndoResult.Failure:
                LinkView(link)?.changeState(1);
                HideFailure();
                break;
            case UndoResult.Link:
                LinkView(link)?.changeState(0);
                NodeView(head)?.changeState(attempt.PointState(head));
                var newHead = NodeView(attempt.HeadNode);
                newHead?.changeState(attempt.PointState(attempt.HeadNode));
                ZorvNode.currentNode = newHead?.Sprite;
                break;
            case UndoResult.Start:
                NodeView(head)?.changeState(0);
                ZorvNode.currentNode = null;
                break;
        }
        ShowHead();
        var drag = GameObject.Find("dragArea")?.GetComponent<DragDraw>();
        drag?.Reanchor(HeadPoint);
        return true;
    }

    internal ZorvNode? NodeView(int number) => number > 0 && number < nodeViews.Length ? nodeViews[number] : null;

    /// <summary>The point the attempt has its head on (the clickable child of its node), or null before the first press.</summary>
    internal GameObject? HeadPoint => NodeView(attempt?.HeadNode ?? 0)?.gameObject;

    private ZorvLink? LinkView(int index) => index >= 0 && index < linkViews.Length ? linkViews[index] : null;

    /// <summary>A fresh attempt at the links just built; <paramref name="links"/> are node-number pairs with their objects.</summary>
    private void NewAttempt(List<(int a, int b)> links, List<ZorvLink?> views, GameObject?[] byNumber, int toLight)
    {
        attempt = new Attempt(links, toLight);
        linkViews = views.ToArray();
        nodeViews = new ZorvNode?[byNumber.Length];
        for (int i = 0; i < byNumber.Length; i++)
            nodeViews[i] = byNumber[i]?.GetComponentInChildren<ZorvNode>();
        HideFailure();
        ShowHead();
    }

    /// <summary>The ring sits on the head of the stroke from the moment it is pressed; without a head it waits out of view.</summary>
    private void ShowHead()
    {
        RefreshUndo();
        if (!headRing.IsLive()) return;
        var head = NodeView(attempt?.HeadNode ?? 0);
        if (head is null)
        {
            headRing.SetActive(false);
            return;
        }
        bool moved = !headRing.activeSelfFlag || headRing.position != head.gameObject.position;
        headRing.SetActive(true);
        headRing.position = head.gameObject.position;
        if (moved && Motion.Still)
        {
            world.Tweens.Kill(headRing);
            headRing.localScale = Vector3.One;
        }
        else if (moved)
        {
            headRing.localScale = new Vector3(1.35f, 1.35f, 1f);
            world.Tweens.TweenValue(headRing, 1.35f, 1f, 0.25f, onRingScale ??= OnRingScale);
        }
    }

    private Action<float>? onRingScale;

    private void OnRingScale(float s)
    {
        if (headRing.IsLive()) headRing.localScale = new Vector3(s, s, 1f);
    }

    /// <summary>The doubled link is crossed out and shakes (unless motion is reduced); a message says what happened and offers undo and retry.</summary>
    private void ShowFailure(int link)
    {
        var view = LinkView(link);
        if (view is not null && failMark.IsLive())
        {
            var line = view.gameObject;
            var holder = line.parent ?? line;
            failMark.SetActive(true);
            failMark.position = holder.position;
            shaken = holder;
            shakenAt = holder.localPosition;
            // With reduced motion the cross and the line's colour, shown at once, are the whole cue.
            failShake = Motion.Still ? 0f : 0.45f;
        }
        if (failCard.IsLive()) failCard.SetActive(true);
        GameManager.getInstance().playSfx("fail");
        // The card takes the place of the first level's instructions while it shows.
        hiddenInstructions = GameObject.Find("lb_ins")?.GetComponent<Text>();
        if (hiddenInstructions is not null) hiddenInstructions.enabled = false;
        RefreshUndo();
    }

    private Text? hiddenInstructions;

    private void HideFailure()
    {
        if (hiddenInstructions.IsLive()) hiddenInstructions.enabled = true;
        hiddenInstructions = null;
        if (failMark.IsLive()) failMark.SetActive(false);
        if (failCard.IsLive()) failCard.SetActive(false);
        EndShake();
    }

    private void EndShake()
    {
        if (shaken.IsLive()) shaken.localPosition = shakenAt;
        shaken = null;
        failShake = 0f;
    }

    /// <summary>A short, dying sideways shake of the doubled link.</summary>
    private void StepShake()
    {
        if (failShake <= 0f) return;
        failShake -= Time.deltaTime;
        world.RequestFrame();
        if (failShake <= 0f || !shaken.IsLive())
        {
            EndShake();
            return;
        }
        float amount = 0.09f * failShake / 0.45f * MathF.Sin(failShake * 70f);
        shaken.localPosition = shakenAt + new Vector3(amount, 0f, 0f);
        if (failMark.IsLive()) failMark.position = shaken.position;
    }

    private Action? onOptionsChanged;
    private bool shownColourSafe;

    /// <summary>
    /// An option changed while the board is shown: a new palette recolours the points, the lines and the failure's
    /// icon at once; reduced motion stops a shake on the way.
    /// </summary>
    private void OnOptionsChanged()
    {
        if (shownColourSafe != GameOptions.ColourSafe)
        {
            shownColourSafe = GameOptions.ColourSafe;
            foreach (var n in nodeViews) n?.ShowStateColour();
            foreach (var l in linkViews) l?.ShowStateColour();
            var icon = failCard.IsLive() ? failCard.FindChild("failIcon")?.GetComponent<Image>() : null;
            if (icon is not null) icon.color = Theme.Fail;
        }
        if (Motion.Still && failShake > 0f) EndShake();
        world.RequestFrame();
    }

    /// <summary>Undo is offered while there is something to take back.</summary>
    private void RefreshUndo()
    {
        var b = GameObject.Find("btnUndo")?.GetComponent<Button>();
        if (b is not null) b.interactable = attempt is { CanUndo: true } && !GameData.getInstance().isWin;
    }

    /// <summary>The keyboard: undo, retry, hint and Enter on the win panel, as the buttons would, where they are offered.</summary>
    private void WatchKeys()
    {
        if (IsLeaving || ShellOverlay.IsOpen) return;
        if (GameKeys.Undo && ScreenPanels.Topmost is null && Undo()) GameManager.getInstance().playSfx("click");
        if (GameKeys.Retry && ScreenPanels.Topmost is null) Press("btnRetryB");
        if (GameKeys.Hint && ScreenPanels.Topmost is null) Press("btnTip");
        if (Input.GetKeyDown(KeyCode.Return) && ScreenPanels.Topmost is null && winpanel.IsLive() && winpanel.isShowed)
            Press("btnConti");
    }

    /// <summary>Clicks a shown, enabled button by name, as a press and release on it would.</summary>
    private static void Press(string buttonName)
    {
        var b = GameObject.Find(buttonName)?.GetComponent<Button>();
        if (b is not null && b.interactable && b.isActiveAndEnabled) b.Press();
    }

    /// <summary>Whether the puzzle clock waits: the hint question or its intermission is open, or the window is away.</summary>
    public bool ClockPaused => GameData.getInstance().isLock || ShellOverlay.IsOpen || !Input.hasFocus;

    /// <summary>Whether the clock still counts: the level is not won and time is left.</summary>
    public bool ClockRunning => timeCount > 0 && !GameData.getInstance().isWin;

    /// <summary>The star row by the clock: a star dims when its time is past; the bar shows what is left of the next.</summary>
    private void ShowClockStars()
    {
        if (levelData is null) return;
        int links = levelData.LinkEntries;
        int used = ClockSeconds - timeCount;
        if (clockCaption.IsLive()) clockCaption.Show(links, used, GameData.getInstance().figure is not null);
        if (clockStars.Length == 0) return;
        int stars = Stars.ForSecondsUsed(links, used);
        for (int i = 0; i < clockStars.Length; i++)
            if (clockStars[i].IsLive()) clockStars[i]!.color = i < stars ? Theme.Gold : Theme.StarOff;
        if (!starBar.IsLive()) return;
        var (three, two, one) = Stars.Limits(links);
        int start = stars switch { 3 => 0, 2 => three, 1 => two, _ => one };
        int end = stars switch { 3 => three, 2 => two, 1 => one, _ => one };
        float left = stars == 0 || end <= start ? 0f : Math.Clamp((end - used) / (float)(end - start), 0f, 1f);
        starBar.size = new Vector2(starBarWidth * left, starBar.size.Y);
        var bar = starBar.GetComponent<Image>();
        if (bar is not null) bar.enabled = left > 0f;
    }
}
