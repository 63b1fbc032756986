using System.Numerics;
using Unbroken.Engine;
using Unbroken.Forge.Model;
using Unbroken.Forge.Play;

namespace Unbroken.Game;

/// <summary>
/// The figure editor. A tap on a free grid crossing places a point (joined to the selected point, so taps draw a
/// chain); a tap on a point joins it to the selected one, or selects it when the two are joined already; a drag
/// moves a point; a tap on a line selects it. Delete removes the selection (a selected line: the two points are
/// parted), Undo takes back the last change (the undo key too), the arrow keys step the selection through the
/// points, Enter test-plays. Save asks for the name of a figure not saved yet, and Rename on the list of the
/// player's figures for a new one, in a typed field that holds the keyboard meanwhile; Delete there can be taken
/// back. The verdict and the marks follow every change. The figure is kept for the session and in the store, so a
/// test-play and the next start come back to it, and playing a code or opening a figure over one not saved asks first.
/// </summary>
public sealed class FigureEditor : ScreenController, IFocusSteer
{
    public const int RowsShown = 6;
    private const float HitRadius = 20f;

    public FigureView? view;
    public Text? verdict, detail, status;
    public Image? verdictIcon;
    public GameObject? mine;
    public NamePanel? naming;
    public AskPanel? asking;
    public List<Text> rows = new();
    /// <summary>Each row's Open, Rename and Delete.</summary>
    public List<GameObject[]> rowButtons = new();
    /// <summary>The line that says a figure was deleted, and its Undo.</summary>
    public Text? deletedNote;
    public GameObject? undoDelete;

    /// <summary>The figure being made, kept for the session; the id of the saved figure it is, or 0.</summary>
    internal static Draft CurrentDraft
    {
        get => PlaySession.Current.Draft;
        set => PlaySession.Current.Draft = value;
    }

    internal static long SavedId
    {
        get => PlaySession.Current.DraftSavedId;
        set => PlaySession.Current.DraftSavedId = value;
    }

    private static KeptDraft Kept => PlaySession.Current.Editing;

    /// <summary>The last figure deleted from the list, which Undo there puts back, and whether it was the one being edited.</summary>
    private (OwnFigure Figure, bool Edited)? deleted;

    private int selected = -1, selectedLink = -1, pressed = -1;
    private Vector2 pressedAt;
    private Verdict? judged;
    private List<OwnFigure> listed = new();
    private Func<string>? said;

    public override void Start()
    {
        GameData.getInstance().figure = null;
        Refresh();
        Localization.Follow(this, Relabel);
        fadeOut();
    }

    public override void Update()
    {
        if (IsLeaving || ShellOverlay.IsOpen || ScreenPanels.Topmost is not null) return;
        if (GameKeys.Undo) OnUndo();
        if (Input.GetKeyDown(KeyCode.RightArrow)) Step(1);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Step(-1);
        if (Input.GetKeyDown(KeyCode.Return)) OnTest();
    }

    /// <summary>Left and Right step through the points, wherever the keyboard focus is; Up and Down move it among the tools.</summary>
    public bool Steer(Selectable focused, FocusDirection direction)
    {
        if (direction is not (FocusDirection.Left or FocusDirection.Right) || IsLeaving || ScreenPanels.Topmost is not null) return false;
        Step(direction == FocusDirection.Right ? 1 : -1);
        return true;
    }

    /// <summary>The verdict on the figure as it is now.</summary>
    public Verdict Judged => judged ??= CurrentDraft.Judge();

    internal void Press(Vector2 at)
    {
        pressed = Nearest(at);
        pressedAt = at;
    }

    internal void Release(Vector2 at)
    {
        if (IsLeaving) return;
        var from = Draft.Snap(pressedAt.X, pressedAt.Y);
        var to = Draft.Snap(at.X, at.Y);
        if (pressed >= 0 && to != CurrentDraft.Points[pressed] && Vector2.Distance(pressedAt, at) > HitRadius)
        {
            if (CurrentDraft.MovePoint(pressed, to)) selected = pressed;
            else Say(() => Localization.Get("editorTaken"));
        }
        else if (pressed >= 0)
        {
            selectedLink = -1;
            // A point joined to the selected one is selected, not parted from it: parting is Delete on the line.
            if (selected >= 0 && selected != pressed && CurrentDraft.LinkBetween(selected, pressed) >= 0) Say(() => Localization.Get("editorJoined"));
            else if (selected >= 0 && selected != pressed) CurrentDraft.ToggleLink(selected, pressed);
            selected = selected == pressed ? -1 : pressed;
        }
        else if (LinkNear(at) is var link and >= 0)
        {
            selectedLink = link;
            selected = -1;
        }
        else if (at.X >= -HitRadius && at.Y >= -HitRadius && at.X <= Draft.Size + HitRadius && at.Y <= Draft.Size + HitRadius)
        {
            int added = CurrentDraft.AddPoint(from);
            if (added < 0) Say(() => Localization.Fill("editorFull", NumberText.Of(FigureMaker.MaxPoints)));
            else
            {
                if (selected >= 0) CurrentDraft.ToggleLink(selected, added);
                selected = added;
                selectedLink = -1;
            }
        }
        pressed = -1;
        Refresh();
    }

    public void OnUndo()
    {
        if (!CurrentDraft.Undo()) return;
        selected = selectedLink = -1;
        Refresh();
    }

    public void OnDelete()
    {
        if (selected >= 0) CurrentDraft.DeletePoint(selected);
        else if (selectedLink >= 0) CurrentDraft.DeleteLink(selectedLink);
        else
        {
            Say(() => Localization.Get("editorSelect"));
            return;
        }
        selected = selectedLink = -1;
        Refresh();
    }

    public void OnClear()
    {
        CurrentDraft.Clear();
        SavedId = 0;
        selected = selectedLink = -1;
        Refresh();
    }

    public void OnTest()
    {
        if (IsLeaving) return;
        if (Judged.Playable is not { } level)
        {
            Say(() => Localization.Fill("editorNotYet", FigureTexts.Headline(Judged)));
            return;
        }
        GameData.getInstance().figure = new PlayFigure(FigureKind.Own, LevelFormat.WriteRecord(level), SavedId);
        fadeIn(GameScenes.Game);
    }

    public void OnSave()
    {
        if (Judged.Playable is not { } level)
        {
            Say(() => Localization.Get("editorSaveRefused"));
            return;
        }
        var figures = OwnFigures.Current;
        var line = LevelFormat.WriteRecord(level);
        if (SavedId > 0 && figures.Update(SavedId, figures.All().FirstOrDefault(f => f.Id == SavedId)?.Name ?? Localization.Fill("figureName", NumberText.Of(1)), line))
        {
            Kept.MarkSaved();
            Say(() => Localization.Get("editorSaved"));
            return;
        }
        var suggested = Localization.Fill("figureName", NumberText.Of(figures.All().Count + 1));
        if (!naming.IsLive())
        {
            SaveNew(suggested, line);
            return;
        }
        naming.Open("nameSaveTitle", suggested, selectAll: true, typed => SaveNew(NameOr(typed, suggested), line));
    }

    private void SaveNew(string name, string line)
    {
        name = OwnFigures.Clean(name);
        long id = SavedId = OwnFigures.Current.Add(name, line);
        if (id > 0) Kept.MarkSaved();
        // What happened then, said again in another language: not what the figure is by then (deleted, say).
        Say(() => id > 0 ? Localization.Fill("editorSavedAs", name) : Localization.Get("editorSaveFailed"));
    }

    /// <summary>The name typed, or the one it replaces when nothing but blanks was typed.</summary>
    private static string NameOr(string typed, string fallback) => string.IsNullOrWhiteSpace(typed) ? fallback : typed;

    public void OnCopy()
    {
        if (Judged.Playable is not { } level)
        {
            Say(() => Localization.Get("editorCodeRefused"));
            return;
        }
        var code = ShareCode.Encode(level);
        world.Platform.ClipboardText = code;
        Say(() => Localization.Fill("editorCodeCopied", code));
    }

    /// <summary>
    /// Plays the code on the clipboard; the editor takes its figure too, so it can be changed afterwards. Over a figure
    /// not saved it asks first (and Undo brings that figure back).
    /// </summary>
    public void OnPaste()
    {
        if (IsLeaving) return;
        var text = world.Platform.ClipboardText ?? "";
        var figure = ShareCode.Decode(text, out var error);
        if (figure is null)
        {
            Debug.Log("the clipboard's code is refused: " + error);
            Say(() => Localization.Get("codeRefused"));
            return;
        }
        AskBefore(() => Localization.Get("askReplaceCode"), () =>
        {
            if (IsLeaving) return;
            CurrentDraft.Load(figure.Level);
            SavedId = 0;
            Kept.MarkSaved();
            selected = selectedLink = -1;
            Refresh();
            GameData.getInstance().figure = new PlayFigure(FigureKind.Code, figure.Line, 0);
            fadeIn(GameScenes.Game);
        });
    }

    /// <summary>Runs <paramref name="replace"/> at once when nothing unsaved would go; otherwise asks first.</summary>
    private void AskBefore(Func<string> question, Action replace)
    {
        if (!Kept.Unsaved || !asking.IsLive())
        {
            replace();
            return;
        }
        asking.Ask(question, replace);
    }

    public void OnMine()
    {
        if (!mine.IsLive()) return;
        ForgetDeleted();
        mine.SetActive(true);
        ShowRows();
    }

    public void CloseMine()
    {
        GameManager.getInstance().playSfx("click");
        if (mine.IsLive()) mine.SetActive(false);
    }

    /// <summary>The list opens with no deletion to take back: an Undo there is only for the figure just deleted.</summary>
    private void ForgetDeleted() => deleted = null;

    internal void OnRow(int row, string what)
    {
        GameManager.getInstance().playSfx("click");
        if (row >= listed.Count) return;
        var f = listed[row];
        var figures = OwnFigures.Current;
        switch (what)
        {
            case "open":
                var level = LevelFormat.ParseRecord(f.Line, new List<string>());
                if (level is null) break;
                AskBefore(() => Localization.Fill("askReplaceOpen", f.Name), () =>
                {
                    CurrentDraft.Load(level);
                    SavedId = f.Id;
                    Kept.MarkSaved();
                    selected = selectedLink = -1;
                    if (mine.IsLive()) mine.SetActive(false);
                    Refresh();
                    Say(() => Localization.Fill("editorOpened", f.Name));
                });
                return;
            case "rename":
                if (!naming.IsLive()) return;
                naming.Open("nameRenameTitle", f.Name, selectAll: true, typed =>
                {
                    var name = OwnFigures.Clean(NameOr(typed, f.Name));
                    if (OwnFigures.Current.Rename(f.Id, name)) Say(() => Localization.Fill("editorRenamed", name));
                    ShowRows();
                });
                return;
            case "delete":
                if (!figures.Delete(f.Id)) break;
                deleted = (f, SavedId == f.Id);
                if (SavedId == f.Id) SavedId = 0;
                Kept.Keep();
                break;
        }
        ShowRows();
    }

    /// <summary>Puts the figure just deleted back in the list (the one being edited is that figure again).</summary>
    public void OnUndoDelete()
    {
        GameManager.getInstance().playSfx("click");
        if (deleted is not { } d) return;
        deleted = null;
        long id = OwnFigures.Current.Add(d.Figure.Name, d.Figure.Line);
        if (id > 0 && d.Edited && SavedId == 0)
        {
            SavedId = id;
            Kept.Keep();
        }
        ShowRows();
    }

    private void ShowRows()
    {
        if (deletedNote.IsLive()) deletedNote.text = deleted is { } d ? Localization.Fill("mineDeleted", d.Figure.Name) : "";
        if (undoDelete.IsLive()) undoDelete.SetActive(deleted is not null);
        listed = OwnFigures.Current.All().TakeLast(RowsShown).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            var has = i < listed.Count;
            if (rows[i].IsLive()) rows[i].text = has ? listed[i].Name : i == 0 ? Localization.Get("mineEmpty") : "";
            // Held by reference: a row's buttons hidden once are no longer found by name.
            if (i < rowButtons.Count)
                foreach (var b in rowButtons[i])
                    if (b.IsLive()) b.SetActive(has);
        }
    }

    public void Back()
    {
        if (IsLeaving) return;
        GameManager.getInstance().playSfx("click");
        fadeIn(GameScenes.MainMenu);
    }

    private void Step(int by)
    {
        if (CurrentDraft.Points.Count == 0) return;
        selectedLink = -1;
        selected = ((selected < 0 ? (by > 0 ? -1 : 0) : selected) + by + CurrentDraft.Points.Count) % CurrentDraft.Points.Count;
        Refresh();
    }

    /// <summary>Puts a line on the status bar; it is made again after a change of language.</summary>
    private void Say(Func<string> text)
    {
        said = text;
        if (status.IsLive()) status.text = text();
    }

    /// <summary>The verdict, the status line and the list of figures, in the current language.</summary>
    private void Relabel()
    {
        if (verdict.IsLive()) verdict.text = FigureTexts.Headline(Judged);
        if (detail.IsLive()) detail.text = FigureTexts.Detail(Judged, CurrentDraft.Points.Count, CurrentDraft.Links.Count);
        if (said is not null && status.IsLive()) status.text = said();
        if (mine.IsLive() && mine.activeSelfFlag) ShowRows();
    }

    private int Nearest(Vector2 at)
    {
        int best = -1;
        float bestD = HitRadius;
        for (int i = 0; i < CurrentDraft.Points.Count; i++)
        {
            float d = Vector2.Distance(at, new Vector2(CurrentDraft.Points[i].X, CurrentDraft.Points[i].Y));
            if (d <= bestD) (best, bestD) = (i, d);
        }
        return best;
    }

    private int LinkNear(Vector2 at)
    {
        for (int i = 0; i < CurrentDraft.Links.Count; i++)
        {
            var (a, b) = CurrentDraft.Links[i];
            var d = Forge.Geometry.PointSegment(new Forge.Vec(at.X, at.Y), new Forge.Vec(CurrentDraft.Points[a].X, CurrentDraft.Points[a].Y), new Forge.Vec(CurrentDraft.Points[b].X, CurrentDraft.Points[b].Y));
            if (d < 12) return i;
        }
        return -1;
    }

    /// <summary>Judges the figure again and redraws it with its marks.</summary>
    private void Refresh()
    {
        judged = CurrentDraft.Judge();
        var badPoints = new HashSet<int>();
        var badLinks = new HashSet<int>();
        var crossings = new List<Vector2>();
        foreach (var m in judged.Marks)
        {
            badPoints.UnionWith(m.Points);
            badLinks.UnionWith(m.Links);
            if (m.At is { } c && view.IsLive()) crossings.Add(view.ToView((float)c.X, (float)c.Y));
        }
        if (selectedLink >= 0) badLinks.Remove(selectedLink);
        var ringed = judged.Playable is not null ? new HashSet<int>(new Graph(CurrentDraft.Points.Count, CurrentDraft.Links.Select(l => new Link(l.A, l.B)).ToArray()).OddPoints()) : null;
        view?.Show(CurrentDraft.Points, CurrentDraft.Links, badPoints, badLinks, selected, crossings, ringed);
        if (selectedLink >= 0 && view.IsLive())
        {
            var bar = view.gameObject.FindChild("line_" + NumberText.Of(selectedLink + 1))?.GetComponent<Image>();
            if (bar is not null) bar.color = Theme.Gold;
        }
        if (verdict.IsLive()) verdict.text = FigureTexts.Headline(judged);
        if (detail.IsLive()) detail.text = FigureTexts.Detail(judged, CurrentDraft.Points.Count, CurrentDraft.Links.Count);
        if (verdictIcon.IsLive()) verdictIcon.color = judged.Playable is not null ? Theme.Head : judged.Marks.Count > 0 ? Theme.Fail : Theme.StarOff;
        MainScript.SetInteractable("btnEdUndo", CurrentDraft.CanUndo);
        Kept.Keep();
    }
}
