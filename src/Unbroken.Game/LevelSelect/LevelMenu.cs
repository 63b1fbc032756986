using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The level-selection screen's controller, on the object "Canvas": 26 pages of 10 level buttons side by
/// side on the strip "mainContainer", a page dot each, the score and continue captions, the screen's fades
/// on the real clock. Pages are one "bg" width apart; <see cref="SwipeHandler"/> drags and turns them.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed class LevelMenu : LevelMenuBase
{
    public LevelMenu() => perpage = 10;

    protected override int LastPageIndex(int perPage) => (GameData.totalLevel - 1) / perPage;

    protected override void ResetScaleBeforeCopies(GameObject firstPage) => levelButton.localScale = Vector3.One;

    /// <summary>Copies of the first page (holding only the template button) at W, 2W … in the strip, W the width of "bg".</summary>
    protected override void MakePageCopies(GameObject firstPage, int perPage)
    {
        float w = gameObject.FindChild("bg")!.GetComponent<RectTransform>()!.width;
        var strip = firstPage.parent;
        int c = 1;
        for (int k = perPage; k < GameData.totalLevel; k += perPage)
        {
            var copy = Engine.Object.Instantiate(firstPage, strip, false);
            copy.localPosition = new Vector3(w * c, 0, 0);
            gContainer.Add(copy);
            c++;
        }
    }

    protected override Vector3 ButtonScale => Vector3.One;

    /// <summary>The score line of the game's own tables, with a place for the total.</summary>
    protected override string ScoreKey => "totalScoreLine";

    /// <summary>The design's key: it finds no entry in the tables (they hold trimmed keys), so the label shows it as written.</summary>
    protected override string DesignScoreKey => "Total Score: ";

    protected override string? PushSound => "push";

    /// <summary>An open level button was pressed: starts its level unless the pages are being dragged; clicks either way.</summary>
    public override void clickLevel(GameObject button)
    {
        if (!isMoving)
        {
            int index = LevelIndexOf(button);
            if (index >= 0)
            {
                GameData.getInstance().cLevel = index;
                fadeIn(GameScenes.Game);
            }
        }
        GameManager.getInstance().playSfx("click");
    }

    /// <summary>Starts the first level not yet passed.</summary>
    public override void continueLevel()
    {
        GameData.getInstance().cLevel = ContinueIndex(GameData.getInstance());
        fadeIn(GameScenes.Game);
        GameManager.getInstance().playSfx("click");
    }
}
