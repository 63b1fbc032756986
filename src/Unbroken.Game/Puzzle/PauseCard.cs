using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The card that hides the board while the window is away (unfocused or minimised) and the clock waits for it:
/// it says the game is paused, so the wait gives no time to study the board. It comes and goes in the frame the
/// focus changes. A board already won, or whose clock has run out, stays in view.
/// </summary>
public sealed class PauseCard : Component
{
    /// <summary>Side of the board's square in the portrait layout's pixels (60 to a world unit).</summary>
    public const float BoardSide = GameScreen.BoardSize * 60f;
    /// <summary>Side of the card in the same pixels: the board and its edge, with a little to spare.</summary>
    public const float Side = BoardSide + 12f;

    public MainScript? main;
    /// <summary>The card itself, a child of this object (which stays active to watch the focus).</summary>
    public GameObject? card;

    /// <summary>Whether the card is shown.</summary>
    public bool Shown => card.IsLive() && card.activeSelfFlag;

    public override void Start() => Follow();

    public override void Update() => Follow();

    private void Follow()
    {
        bool show = !Input.hasFocus && main.IsLive() && main.ClockRunning;
        if (card.IsLive() && card.activeSelfFlag != show) card.SetActive(show);
    }

    /// <summary>
    /// Builds the card over the board of the portrait layout, hidden: an opaque face of the board's colours with a
    /// pause sign, the word and a line on how to go on. In landscape the screen moves and scales the holder
    /// ("pause") onto the board.
    /// </summary>
    public static PauseCard Build(GameObject canvas, MainScript main)
    {
        var centre = new Vector2(Theme.Width / 2f, Theme.Height / 2f + GameScreen.BoardCentre.Y * Theme.Height / (2 * GameScreen.ViewHalfHeight));
        var holder = Ui.Rect(canvas, "pause", centre, new Vector2(Side, Side));
        var edge = Ui.Panel(holder, "pauseCard", Vector2.Zero, new Vector2(Side, Side), Theme.CardBorder, 30f);
        var go = edge.gameObject;
        Ui.Panel(go, "pauseFace", Vector2.Zero, new Vector2(Side - 8, Side - 8), Theme.Card, 27f);
        Ui.Shape(go, "pauseRing", ShapeKind.Circle, new Vector2(0, 70), new Vector2(104, 104), Theme.Button);
        foreach (float x in new[] { -15f, 15f })
            Ui.Shape(go, "pauseBar", ShapeKind.RoundedBar, new Vector2(x, 70), new Vector2(46, 16), Theme.Accent).gameObject.rotation = 90f;
        Ui.LocalizedLabel(go, "pauseTitle", "pauseTitle", new Vector2(0, -16), new Vector2(Side - 60, 52), 38f);
        var text = Ui.LocalizedLabel(go, "pauseText", "pauseMessage", new Vector2(0, -86), new Vector2(Side - 60, 70), 21f, Theme.TextSoft);
        text.wrap = true;
        LargeTextLook.Of(canvas).Scale(text, new Vector2(0, -104), new Vector2(Side - 40, 110));
        go.SetActive(false);
        var pause = holder.AddComponent<PauseCard>();
        pause.main = main;
        pause.card = go;
        return pause;
    }
}
