using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>The hint's numbers stand beside their points, at either text size, and go when the level-complete panel comes.</summary>
public class HintBadgeTests
{
    /// <summary>The radius of a point's disc, in world units (the dot is 44 of the sprite's 100 units a world unit).</summary>
    private const float PointRadius = 0.22f;

    /// <summary>A figure whose answer passes a point twice, so one badge holds two numbers ("1,4").</summary>
    private const string TwoPasses = "[[[1,40,118],[2,287,118],[3,163,332],[4,410,332]],[[1,2],[2,3],[1,3],[2,4],[3,4]],[2,3,1,2,4,3]]";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_badge_covers_a_point_and_none_stays_once_the_level_is_won(bool largeText)
    {
        using var p = new PuzzleGame([TwoPasses], prepare: s => s.SetInt(GameOptions.LargeTextKey, largeText ? 1 : 0));
        p.Settle();
        p.Host.Click("btnTip");
        p.Settle();
        p.Host.Click("btnYes");
        p.Host.Step();

        var badges = Enumerable.Range(1, 4).Select(n => p.Node(n).FindChild("Canvas/badgeEdge")!.GetComponent<Image>()!).Where(b => b.isActiveAndEnabled).ToList();
        Assert.Equal(4, badges.Count);
        Assert.Contains(Enumerable.Range(1, 4), n => p.Node(n).FindChild("Canvas/lb_tip")!.GetComponent<Text>()!.text == "1,4");
        foreach (var badge in badges)
        {
            var rt = badge.GetComponent<RectTransform>()!;
            var (min, max) = rt.LocalRect;
            var a = badge.gameObject.TransformPoint(min);
            var b = badge.gameObject.TransformPoint(max);
            var (lo, hi) = (Vector2.Min(a, b), Vector2.Max(a, b));
            for (int n = 1; n <= 4; n++)
            {
                var c = p.Node(n).position;
                var nearest = Vector2.Clamp(new Vector2(c.X, c.Y), lo, hi);
                float gap = Vector2.Distance(nearest, new Vector2(c.X, c.Y));
                Assert.True(gap >= PointRadius, $"the badge of {badge.gameObject.parent!.parent!.name} lies {gap:0.###} from point {n}");
            }
        }

        p.Settle();
        p.Solve();
        Assert.True(p.Data.isWin);
        Assert.All(Enumerable.Range(1, 4), n => Assert.False(p.Node(n).FindChild("Canvas")!.activeSelfFlag));
    }
}
