/*
 * Checks the random generator against known outputs and checks the range of its bounded and
 * fractional draws.
 */
namespace Unbroken.Forge.Tests;

public class RngTests
{
    [Fact]
    public void SplitMix64_gives_the_reference_sequence()
    {
        var rng = new Rng(1234567);
        Assert.Equal(6457827717110365317UL, rng.NextU64());
        // The three values depend on order, as each draw moves the state on.
        Assert.Equal(3203168211198807973UL, rng.NextU64());
        Assert.Equal(9817491932198370423UL, rng.NextU64());
    }

    [Fact]
    public void Bounded_draws_stay_in_range_and_cover_it()
    {
        var rng = new Rng(5);
        var seen = new bool[7];
        for (var i = 0; i < 1000; i++)
        {
            var v = rng.Next(7);
            Assert.InRange(v, 0, 6);
            seen[v] = true;
        }
        // A thousand draws over seven values make a missing one practically impossible.
        Assert.All(seen, Assert.True);
        Assert.All(Enumerable.Range(0, 100).Select(_ => rng.NextDouble()), d => Assert.InRange(d, 0, 0.9999999999));
    }
}
