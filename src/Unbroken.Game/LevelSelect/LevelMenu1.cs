using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// A second controller for the level-selection screen: 8 buttons per page drawn at twice their size, pages
/// spaced by a gap of an 8.5th of the screen width per level, silent page turns and level presses, and the
/// localized score caption. It is moved only by controls bound to <see cref="LevelMenuBase.GoRight"/>,
/// <see cref="LevelMenuBase.GoLeft"/> and the dots; the swipe handler drives <see cref="LevelMenu"/> only.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed class LevelMenu1 : LevelMenuBase
{
    /// <summary>World units (window pixels) added per level before a page copy: the screen width / 8.5, taken when the controller is made.</summary>
    public float gap = World.Current is null ? 0f : Screen.width / 8.5f;

    public LevelMenu1() => perpage = 8;

    /// <summary>One more than the last page's index when <see cref="LevelMenuBase.perpage"/> divides the level count.</summary>
    protected override int LastPageIndex(int perPage) => GameData.totalLevel / perPage;

    protected override void ResetScaleBeforeCopies(GameObject firstPage) => firstPage.localScale = Vector3.One;

    /// <summary>Each copy starts at the first page's world position, moves right by (levels before it + 1) gaps, then joins the strip.</summary>
    protected override void MakePageCopies(GameObject firstPage, int perPage)
    {
        var strip = firstPage.parent;
        for (int k = perPage; k < GameData.totalLevel; k += perPage)
        {
            var copy = Engine.Object.Instantiate(firstPage, firstPage.position, 0f);
            copy.position += new Vector3((k + 1) * gap, 0, 0);
            gContainer.Add(copy);
            copy.SetParent(strip, true);
        }
    }

    protected override Vector3 ButtonScale => new(2, 2, 1);

    protected override void AfterNumberSet(GameObject button)
    {
        var holderPage = button.parent;
        if (holderPage is not null) holderPage.localScale = Vector3.One;
    }

    protected override string ScoreKey => "totalScore";

    protected override string? PushSound => null;

    /// <summary>Starts the pressed level, silently; does nothing at all while the pages move.</summary>
    public override void clickLevel(GameObject button)
    {
        if (isMoving) return;
        int index = LevelIndexOf(button);
        if (index < 0) return;
        GameData.getInstance().cLevel = index;
        fadeIn(GameScenes.Game);
    }

    public override void continueLevel()
    {
        GameData.getInstance().cLevel = ContinueIndex(GameData.getInstance());
        fadeIn(GameScenes.Game);
    }
}
