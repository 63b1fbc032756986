/*
 * Checks that the board's colours can be told apart, first by calculation and then on a live
 * puzzle. The colour difference is compared with published values and the simulated colour
 * deficiencies with known confusions, because the palette tests rest on both. Pairs then measures
 * the states and the board against one another under one kind of vision, and its first entry
 * decides whether a palette passes. The last two tests open a PuzzleGame and read the colours
 * shown after moves, an undo, a palette switch and a change of text size.
 */
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Game.Tests.ColourVision;

namespace Unbroken.Game.Tests;

public class PaletteTests
{
    /// <summary>Sharma, Wu and Dalal's (2005) test pairs for CIEDE2000: L*a*b* of each colour and the difference.</summary>
    private static readonly (double L1, double A1, double B1, double L2, double A2, double B2, double Expected)[] SharmaPairs =
    [
        (50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425),
        (50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615),
        (50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412),
        (50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000),
        (50.0000, -1.1848, -84.8006, 50.0000, 0.0000, -82.7485, 1.0000),
        (50.0000, -0.9009, -85.5211, 50.0000, 0.0000, -82.7485, 1.0000),
        (50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669),
        (50.0000, -1.0000, 2.0000, 50.0000, 0.0000, 0.0000, 2.3669),
        (50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792),
        (50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0010, 7.1792),
        (50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195),
        (50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0012, 7.2195),
        (50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045),
        (50.0000, -0.0010, 2.4900, 50.0000, 0.0010, -2.4900, 4.8045),
        (50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461),
        (50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065),
        (50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492),
        (50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977),
        (50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030),
        (50.0000, 2.5000, 0.0000, 58.0000, 24.0000, 15.0000, 19.4535),
        (50.0000, 2.5000, 0.0000, 50.0000, 3.1736, 0.5854, 1.0000),
        (50.0000, 2.5000, 0.0000, 50.0000, 3.2972, 0.0000, 1.0000),
        (50.0000, 2.5000, 0.0000, 50.0000, 1.8634, 0.5757, 1.0000),
        (50.0000, 2.5000, 0.0000, 50.0000, 3.2592, 0.3350, 1.0000),
        (60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644),
        (63.0109, -31.0961, -5.8663, 62.8187, -29.7946, -4.0864, 1.2630),
        (61.2901, 3.7196, -5.3901, 61.4292, 2.2480, -4.9620, 1.8731),
        (35.0831, -44.1164, 3.7933, 35.0232, -40.0716, 1.5901, 1.8645),
        (22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373),
        (36.4612, 47.8580, 18.3852, 36.2715, 50.5065, 21.2231, 1.4146),
        (90.8027, -2.0831, 1.4410, 91.1528, -1.6435, 0.0447, 1.4441),
        (90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381),
        (6.7747, -0.2908, -2.4247, 5.8714, -0.0985, -2.2286, 0.6377),
        (2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082),
    ];

    /// <summary>
    /// Swapping the two colours must not change the result, so one expected value serves both
    /// calls. The comparison is to four decimals, the precision of the table. Several pairs differ
    /// only in the last digit of one coordinate yet jump in result, such as 7.1792 to 7.2195 when
    /// B2 goes from 0.0010 to 0.0011, so a small slip in the hue handling shows up here.
    /// </summary>
    [Fact]
    public void The_colour_difference_matches_every_published_test_pair_both_ways_round()
    {
        foreach (var p in SharmaPairs)
        {
            var one = new Lab(p.L1, p.A1, p.B1);
            var two = new Lab(p.L2, p.A2, p.B2);
            Assert.Equal(p.Expected, DeltaE2000(one, two), 4);
            Assert.Equal(p.Expected, DeltaE2000(two, one), 4);
        }
    }

    [Fact]
    public void The_simulations_keep_white_and_grey_and_fold_the_axis_each_deficiency_loses()
    {
        var grey = Color.Rgb(128, 128, 128);
        foreach (var v in Enum.GetValues<Vision>())
        {
            Assert.InRange(Difference(Color.white, Color.white, v), 0, 0.5);
            // Seen yields the colour as perceived under a kind of vision, so the grey is measured
            // against its own normal appearance: a simulation may not tint it by more than 1.5.
            Assert.InRange(DeltaE2000(Seen(grey, Vision.Normal), Seen(grey, v)), 0, 1.5);
        }
        // Pure red and a green of the same lightness are told apart with normal vision, barely without red or green cones.
        Color red = Color.Rgb(200, 60, 0), olive = Color.Rgb(120, 110, 0);
        Assert.True(Difference(red, olive, Vision.Normal) > 20);
        Assert.True(Difference(red, olive, Vision.Deuteranopia) < 10);
        // Without blue cones a sky blue and a sea green look alike.
        Color sky = Color.Rgb(0, 150, 230), sea = Color.Rgb(0, 160, 140);
        Assert.True(Difference(sky, sea, Vision.Normal) > 10);
        // A relative limit: were the two 30 apart with normal vision, they would have to come
        // below 15 here.
        Assert.True(Difference(sky, sea, Vision.Tritanopia) < Difference(sky, sea, Vision.Normal) / 2);
    }

    /// <summary>
    /// The board colour comes from the theme and not from the palette, so both palettes are
    /// measured against the same background. The order of the entries also fixes how a pair is
    /// named, which the test for the standard palette relies on.
    /// </summary>
    private static (string Name, Color Colour)[] States(BoardPalette p) =>
        [("idle", p.Idle), ("lit", p.Lit), ("head", p.Head), ("failed", p.Failed), ("board", Theme.Card)];

    /// <summary>Every pair of the four states and the board under one kind of vision, closest first.</summary>
    private static List<(string Pair, double Difference)> Pairs(BoardPalette palette, Vision vision)
    {
        var states = States(palette);
        var pairs = new List<(string, double)>();
        // Starting j after i takes each pair once and skips a colour against itself: five entries
        // give 4 + 3 + 2 + 1 = 10 pairs.
        for (int i = 0; i < states.Length; i++)
            for (int j = i + 1; j < states.Length; j++)
                pairs.Add(($"{states[i].Name}/{states[j].Name}", Difference(states[i].Colour, states[j].Colour, vision)));
        return pairs.OrderBy(p => p.Item2).ToList();
    }

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void In_the_colour_safe_palette_every_two_states_and_the_board_stay_apart(Vision vision)
    {
        // The list is sorted by rising difference, so if the first pair is at least 20 apart the
        // other nine are too, and a failure message names the worst pair.
        var closest = Pairs(BoardPalette.ColourSafe, vision)[0];
        Assert.True(closest.Difference >= 20, $"{vision}: {closest.Pair} only {closest.Difference:0.0} apart");
    }

    [Fact]
    public void The_standard_palette_brings_the_green_head_and_the_red_failure_together_without_green_cones()
    {
        // What the colour-safe palette is for: the measure finds the standard palette's weak pair.
        var closest = Pairs(BoardPalette.Standard, Vision.Deuteranopia)[0];
        // The name follows the order in States, where head comes before failed; reordering that
        // list would turn it into "failed/head" and break this check.
        Assert.Equal("head/failed", closest.Pair);
        Assert.True(closest.Difference < 20, $"{closest.Difference:0.0}");
    }

    [Fact]
    public void The_board_shows_the_chosen_palette_and_a_change_recolours_it_at_once()
    {
        using var p = new PuzzleGame();
        GameOptions.SetColourSafe(true);
        p.Settle();
        // The stroke lights 3-4 and 1-3, then travels 1-3 a second time and fails. That puts a
        // lit, a failed and an idle link on the board at once, with the head left on node 1.
        p.DragThrough(4, 3, 1, 3);
        p.SettleFades();
        var safe = BoardPalette.ColourSafe;
        Assert.Equal((safe.Lit, safe.Idle, safe.Failed), (p.LinkColor(3, 4), p.LinkColor(1, 2), p.LinkColor(1, 3)));
        Assert.Equal((safe.Lit, safe.Head, safe.Idle), (p.NodeColor(4), p.NodeColor(1), p.NodeColor(2)));
        var icon = p.Host.Find("failIcon").GetComponent<Image>()!;
        Assert.Equal(safe.Failed, icon.color);
        Assert.True(p.Host.Find("headRing").activeSelfFlag);
        Assert.True(p.Host.Find("failMark").activeSelfFlag);

        // Undone, and changed while the link fades back to lit: it lands on the new palette's colour.
        p.Host.Up();
        p.Host.Click("btnUndo");
        // Undo takes back only the second pass, so the link drops from 2 to 1 and stays lit
        // instead of becoming idle.
        Assert.Equal(1, p.LinkRule(1, 3).state);
        GameOptions.SetColourSafe(false);
        var standard = BoardPalette.Standard;
        // No frame runs between the switch and these reads, so the change itself must recolour the
        // board, including the link whose fade is still under way. The same link is read again
        // after SettleFades, since a fade that kept its old target would overwrite the new colour.
        Assert.Equal((standard.Lit, standard.Lit, standard.Idle), (p.LinkColor(3, 4), p.LinkColor(1, 3), p.LinkColor(1, 2)));
        Assert.Equal((standard.Lit, standard.Head, standard.Idle), (p.NodeColor(4), p.NodeColor(1), p.NodeColor(2)));
        p.SettleFades();
        Assert.Equal(standard.Lit, p.LinkColor(1, 3));

        // A move after the change fades to the new palette's colours, and the failure's icon follows it.
        p.DragThrough(1, 2);
        p.SettleFades();
        Assert.Equal((standard.Lit, standard.Head), (p.LinkColor(1, 2), p.NodeColor(2)));
        // The failure has been undone by now, so the icon must take the new palette's colour
        // without a fresh failure to set it.
        Assert.Equal(standard.Failed, icon.color);
    }

    [Fact]
    public void Every_hint_badge_sits_on_a_rim_of_the_board_colour_at_either_text_size()
    {
        using var p = new PuzzleGame();
        p.Settle();
        foreach (bool large in new[] { false, true })
        {
            GameOptions.SetLargeText(large);
            // Called directly on the panel, so the badges appear without going through the hint
            // dialogue. It runs once per text size on the same board, and the second round must
            // not leave extra badges behind.
            p.Host.Find("PanelTip").GetComponent<TipPanel>()!.NumberPath();
            var fits = p.G.World.Scenes.Active.AllObjects().Select(o => o.GetComponent<HintBadge>()).OfType<HintBadge>()
                .Where(f => f.badge!.enabled).ToList();
            // The answer has five stops but visits node 3 twice, so four enabled badges means one
            // for each node, not one for each stop.
            Assert.Equal(4, fits.Count);
            foreach (var f in fits)
            {
                Assert.True(f.edge!.enabled);
                Assert.Equal(Theme.Card, f.edge.color);
                Assert.Equal(f.badge!.gameObject.localPosition, f.edge.gameObject.localPosition);
                var inner = f.badge.GetComponent<RectTransform>()!.size;
                // The rim counts on both sides and in both directions: a rim of 3 makes the edge 6
                // wider and 6 taller than the badge, and the equal positions checked above keep it
                // even all round.
                Assert.Equal(inner + new System.Numerics.Vector2(2 * f.rim), f.edge.GetComponent<RectTransform>()!.size);
                // Drawn before the badge, so it shows only around it.
                var order = f.gameObject.Children.ToList();
                Assert.True(order.IndexOf(f.edge.gameObject) < order.IndexOf(f.badge.gameObject));
            }
        }
    }
}
