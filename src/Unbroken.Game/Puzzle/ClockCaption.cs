using System.Numerics;
using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

/// <summary>
/// The line under the clock that says what the star row means: the seconds each star needs while stars are still to
/// be had; once none is left, and when the clock has run out, that a win still counts (it opens the next level) but
/// earns no stars.
/// </summary>
public sealed class ClockCaption : Component
{
    public const string ObjectName = "starTimes";

    public Text? label;

    private int links = -1, used = -1;
    private bool figure;

    /// <summary>The caption under the clock box of the portrait layout; the landscape layout moves it with the clock.</summary>
    internal static ClockCaption Build(GameObject canvas, Vector2 at)
    {
        var text = Ui.Label(canvas, ObjectName, "", at, new Vector2(500, 22), 15f, Theme.TextSoft);
        text.wrap = true;
        LargeTextLook.Of(canvas).Scale(text, at + new Vector2(0, -12), new Vector2(510, 28));
        var caption = text.gameObject.AddComponent<ClockCaption>();
        caption.label = text;
        return caption;
    }

    public override void Start() => Localization.Follow(this, Relabel);

    /// <summary>Shows the line for a board of <paramref name="linkCount"/> links with <paramref name="secondsUsed"/> seconds gone.</summary>
    public void Show(int linkCount, int secondsUsed, bool playingFigure)
    {
        if (linkCount == links && secondsUsed == used && playingFigure == figure) return;
        bool changed = linkCount != links || playingFigure != figure || Stage(linkCount, secondsUsed) != Stage(links, used);
        links = linkCount;
        used = secondsUsed;
        figure = playingFigure;
        if (changed) Relabel();
    }

    /// <summary>Which line shows: 0 the star times, 1 no star left, 2 the time is up.</summary>
    private static int Stage(int links, int used) =>
        used >= Stars.ClockSeconds ? 2 : links >= 0 && Stars.ForSecondsUsed(links, used) == 0 ? 1 : 0;

    private void Relabel()
    {
        if (!label.IsLive() || links < 0) return;
        var (three, two, one) = Stars.Limits(links);
        label.text = Stage(links, used) switch
        {
            0 => Localization.Fill("starTimes", NumberText.Of(three), NumberText.Of(two), NumberText.Of(one)),
            1 => Localization.Get(figure ? "noStarsFigure" : "noStarsLevel"),
            _ => Localization.Get(figure ? "timeUpFigure" : "timeUpLevel"),
        };
        label.color = Stage(links, used) == 2 ? Theme.Gold : Theme.TextSoft;
    }
}
