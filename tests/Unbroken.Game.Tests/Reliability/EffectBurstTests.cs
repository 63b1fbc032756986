/*
 * Plays 120 effects through the game manager, four before each of thirty frame steps, and after
 * each one compares the pool's own list with the players found under the music object.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>Effects played faster than the pool's 0.1-second pass: the pool still never holds more than 31 one-shot players.</summary>
public sealed class EffectBurstTests
{
    [Fact]
    public void A_burst_of_effects_never_makes_more_than_31_one_shot_players_and_keeps_the_newest()
    {
        using var g = new GameTestHost();
        Playthrough.ToMainMenu(g);
        var music = g.Host.Find("music");
        var pool = music.GetComponent<musicScript>()!;
        var gm = GameManager.getInstance();
        var players = new List<AudioSource>();
        int most = 0;
        AudioSource? last = null;
        for (int frame = 0; frame < 30; frame++)
        {
            for (int i = 0; i < 4; i++)
            {
                last = gm.playSfx(i % 2 == 0 ? "click" : "push");
                players.Clear();
                music.GetComponentsInChildren(players);
                // Looping players are left out, so background music does not count against the
                // limit.
                int oneShots = players.Count(p => !p.loop);
                Assert.Equal(pool.asgroups!.Count, oneShots);
                most = Math.Max(most, oneShots);
            }
            g.Host.Step();
        }
        // Tests equality rather than a bound: a burst that never filled the pool to one above its
        // limit would fail too.
        Assert.Equal(musicScript.RecycleLimit + 1, most);
        Assert.True(last.IsLive() && last.isPlaying);
        Assert.Same(last, pool.asgroups![^1]);
        Assert.All(pool.asgroups, p => Assert.True(p.IsLive()));
    }
}
