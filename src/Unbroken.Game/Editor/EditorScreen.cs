using System.Numerics;
using Unbroken.Engine;
using Unbroken.Forge.Model;
using Unbroken.Forge.Play;

namespace Unbroken.Game;

/// <summary>
/// The figure editor's layout: the verdict on top, the board with its grid in the middle (the level's 0..450
/// units one reference pixel each), two rows of tools, a status line, the panel of the player's own figures, the
/// panel that asks for a name and the question before a figure not saved is replaced. In a landscape window the board takes nearly the whole height on the left and the
/// rest stands in a column beside it (see <see cref="Arrange"/>).
/// </summary>
public static partial class EditorScreen
{
    public static readonly Vector2 BoardCentre = new(270, 540);
    public const float BoardSide = 450f;

    public static void Build(Scene scene)
    {
        var loc = new GameObject("Localization").AddComponent<Localization>();
        loc.languages = Localization.LoadLanguages();
        var canvas = Ui.Canvas("Canvas");
        Ui.Background(canvas);
        var editor = canvas.AddComponent<FigureEditor>();

        DailyScreen.Localize(Ui.Button(canvas, "btnBack", "", new Vector2(78, 908), new Vector2(124, 54), null, Theme.SmallSize, _ => editor.Back()), "btnBack");
        Ui.LocalizedLabel(canvas, "lb_title", "editorTitle", new Vector2(300, 910), new Vector2(300, 50), 34f);
        // The card stands clear of the back button above and the board below.
        var verdict = Ui.Panel(canvas, "verdictCard", new Vector2(270, 833), new Vector2(508, 78), Theme.Card, 22f, blocks: false);
        editor.verdictIcon = Ui.Shape(verdict.gameObject, "verdictIcon", ShapeKind.Circle, new Vector2(-222, 0), new Vector2(30, 30), Theme.StarOff);
        editor.verdict = Ui.Label(verdict.gameObject, "lb_verdict", "", new Vector2(22, 13), new Vector2(440, 32), 21f, Theme.Text, TextAnchor.MiddleLeft);
        editor.verdict.shrinkToFit = true;
        editor.detail = Ui.Label(verdict.gameObject, "lb_detail", "", new Vector2(22, -16), new Vector2(440, 26), 16f, Theme.TextSoft, TextAnchor.MiddleLeft);
        editor.detail.shrinkToFit = true;
        LargeTextLook.Of(canvas).Room(verdict.gameObject, new Vector2(270, 833), new Vector2(508, 84))
            .Room(editor.verdict.gameObject, new Vector2(22, 17), new Vector2(440, 32))
            .Scale(editor.detail, new Vector2(22, -20), new Vector2(440, 30));

        var board = Ui.Panel(canvas, "editorBoard", BoardCentre, new Vector2(BoardSide + 40, BoardSide + 40), Theme.Card, Theme.PanelRadius);
        for (int gx = 0; gx <= Draft.Size; gx += Draft.Grid)
            for (int gy = 0; gy <= Draft.Size; gy += Draft.Grid)
            {
                var dot = Ui.Shape(board.gameObject, "grid", ShapeKind.Circle, new Vector2(gx - 225, gy - 225), new Vector2(4, 4), Theme.CardBorder);
                dot.raycastTarget = false;
            }
        var view = Ui.Rect(board.gameObject, "editorFigure", Vector2.Zero, new Vector2(BoardSide, BoardSide)).AddComponent<FigureView>();
        view.side = BoardSide;
        view.lineWidth = 9f;
        view.dotSize = 22f;
        editor.view = view;
        board.gameObject.AddComponent<EditorBoard>().editor = editor;

        Tool(canvas, "btnEdUndo", "btnUndo", 0, 0, editor.OnUndo);
        Tool(canvas, "btnEdDelete", "btnDelete", 1, 0, editor.OnDelete);
        Tool(canvas, "btnEdClear", "btnClear", 2, 0, editor.OnClear);
        Tool(canvas, "btnEdTest", "btnTest", 3, 0, editor.OnTest, Theme.Accent);
        Tool(canvas, "btnEdSave", "btnSave", 0, 1, editor.OnSave);
        Tool(canvas, "btnEdMine", "btnMine", 1, 1, editor.OnMine);
        Tool(canvas, "btnEdCopy", "btnCopyCode", 2, 1, editor.OnCopy);
        Tool(canvas, "btnEdPaste", "btnPlayCode", 3, 1, editor.OnPaste);
        editor.status = Ui.Label(canvas, "lb_status", "", new Vector2(270, 100), new Vector2(510, 30), 17f, Theme.TextSoft);
        editor.status.shrinkToFit = true;
        LargeTextLook.Of(canvas).Scale(editor.status, new Vector2(270, 100), new Vector2(520, 38));
        editor.mine = BuildMine(canvas, editor);
        editor.naming = NamePanel.Build(canvas, OwnFigures.MaxName);
        editor.asking = AskPanel.Build(canvas);
        editor.mask = Ui.Mask(canvas);

        var arrangement = new Arrangement(LargeTextLook.Of(canvas));
        canvas.AddComponent<ScreenLayout>().arrange = w => Arrange(w, canvas, arrangement);
        Arrange(World.Current!, canvas, arrangement);
    }

    private static void Tool(GameObject canvas, string name, string key, int column, int row, Action act, Color? color = null)
    {
        var button = Ui.Button(canvas, name, "", new Vector2(75 + column * 130, 236 - row * 70), new Vector2(122, 58), color, 20f, _ =>
        {
            GameManager.getInstance().playSfx("click");
            act();
        });
        DailyScreen.Localize(button, key);
    }

    /// <summary>The player's own figures: a row each (name, open, rename, delete) and a close button.</summary>
    private static GameObject BuildMine(GameObject canvas, FigureEditor editor)
    {
        var overlay = Ui.Shade(canvas, "panelMine", Theme.Overlay);
        var card = Ui.Panel(overlay.gameObject, "card", Vector2.Zero, new Vector2(500, 640), Theme.Card);
        card.gameObject.AddComponent<CardFit>();
        Ui.LocalizedLabel(card.gameObject, "title", "mineTitle", new Vector2(0, 276), new Vector2(400, 50), Theme.HeadingSize - 4);
        var help = Ui.LocalizedLabel(card.gameObject, "lb_mineHelp", "mineHelp", new Vector2(0, 238), new Vector2(460, 24), 15f, Theme.TextSoft);
        LargeTextLook.Of(canvas).Scale(help, new Vector2(0, 235), new Vector2(470, 30));
        editor.rows = new List<Text>();
        editor.rowButtons = new List<GameObject[]>();
        for (int i = 0; i < FigureEditor.RowsShown; i++)
        {
            float y = 186 - i * 64;
            int row = i;
            var name = Ui.Label(card.gameObject, "mineName" + NumberText.Of(i + 1), "", new Vector2(-120, y), new Vector2(220, 40), 20f, Theme.Text, TextAnchor.MiddleLeft);
            name.shrinkToFit = true;
            editor.rows.Add(name);
            var open = DailyScreen.Localize(Ui.Button(card.gameObject, "btnMineOpen" + NumberText.Of(i + 1), "", new Vector2(46, y), new Vector2(84, 44), Theme.Accent, 16f, _ => editor.OnRow(row, "open")), "btnOpen");
            var rename = DailyScreen.Localize(Ui.Button(card.gameObject, "btnMineRename" + NumberText.Of(i + 1), "", new Vector2(136, y), new Vector2(88, 44), null, 16f, _ => editor.OnRow(row, "rename")), "btnRename");
            var delete = DailyScreen.Localize(Ui.Button(card.gameObject, "btnMineDelete" + NumberText.Of(i + 1), "", new Vector2(214, y), new Vector2(60, 44), null, 14f, _ => editor.OnRow(row, "delete")), "btnDelete");
            editor.rowButtons.Add([open.gameObject, rename.gameObject, delete.gameObject]);
        }
        // After a deletion: what went, and the button that puts it back.
        editor.deletedNote = Ui.Label(card.gameObject, "lb_mineDeleted", "", new Vector2(-60, -204), new Vector2(330, 40), 18f, Theme.TextSoft, TextAnchor.MiddleLeft);
        editor.deletedNote.shrinkToFit = true;
        var undo = DailyScreen.Localize(Ui.Button(card.gameObject, "btnMineUndo", "", new Vector2(174, -204), new Vector2(112, 44), null, 16f, _ => editor.OnUndoDelete()), "btnUndo");
        editor.undoDelete = undo.gameObject;
        undo.gameObject.SetActive(false);
        var close = DailyScreen.Localize(Ui.Button(card.gameObject, "btnMineClose", "", new Vector2(0, -280), new Vector2(220, 60), Theme.Accent, Theme.BodySize, _ => editor.CloseMine()), "close");
        overlay.gameObject.AddComponent<ClosablePanel>().closeButton = close;
        overlay.gameObject.SetActive(false);
        return overlay.gameObject;
    }
}

/// <summary>The editor's board surface: presses and releases on it in level units, passed to the editor.</summary>
public sealed class EditorBoard : Component
{
    public FigureEditor? editor;
    private bool held;

    /// <summary>Canvas presses go to controls only, so the board watches the pointer itself: a press inside it while no panel is open.</summary>
    public override void Update()
    {
        if (editor is null) return;
        if (Input.GetMouseButtonDown(0) && ScreenPanels.Topmost is null && !ShellOverlay.IsOpen && !editor.IsLeaving)
        {
            var at = PointerLevel();
            const float margin = 25f;
            if (at.X >= -margin && at.Y >= -margin && at.X <= Draft.Size + margin && at.Y <= Draft.Size + margin)
            {
                held = true;
                editor.Press(at);
            }
        }
        else if (held && Input.GetMouseButtonUp(0))
        {
            held = false;
            editor.Release(PointerLevel());
        }
    }

    /// <summary>
    /// The pointer in the board's level units (the board's centre is 225, 225), wherever the layout puts the board
    /// and however large it draws it.
    /// </summary>
    private Vector2 PointerLevel()
    {
        var m = Input.mousePosition;
        return gameObject.InverseTransformPoint(new Vector2(m.X, m.Y)) + new Vector2(Draft.Size / 2f, Draft.Size / 2f);
    }
}
