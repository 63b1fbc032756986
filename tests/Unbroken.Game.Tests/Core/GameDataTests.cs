/*
 * Checks how stored progress becomes the running game record. Each test boots a scene with one
 * object through Bare and works on the host's preference store, then calls GameManager.init,
 * GameData.resetData or both and reads the GameData fields back. Values meant for init have to be
 * stored before its first call, because a later call does not load them again. Hints and the tick
 * start time are checked only after resetData, which loads them.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class GameDataTests
{
    /// <summary>
    /// Registers and boots a scene whose one object carries Localization with its languages loaded,
    /// which leaves the calls to init and resetData to the test. The caller owns the returned host
    /// and disposes it.
    /// </summary>
    private static GameTestHost Bare()
    {
        var g = new GameTestHost();
        g.World.Scenes.Register("Bare", _ => new GameObject("Localization").AddComponent<Localization>().languages = Localization.LoadLanguages());
        g.Host.Boot("Bare");
        return g;
    }

    [Fact]
    public void A_first_run_on_an_empty_store_starts_at_level_0_with_sound_on_and_three_hints()
    {
        using var g = Bare();
        GameManager.getInstance().init();
        var d = GameData.getInstance();
        // Going by the test's name, 0 in isSoundOn and isSfxOn means on, so these flags read the
        // opposite way to their names.
        Assert.Equal((0, 0, 0, 0, 0), (d.levelPassed, d.cLevel, d.bestScore, d.isSoundOn, d.isSfxOn));
        Assert.Equal(260, d.lvStar.Count);
        Assert.All(d.lvStar, s => Assert.Equal(0, s));
        d.resetData();
        Assert.Equal(3, d.tipRemain);
        Assert.Equal("0", d.tickStartTime);
        Assert.True(g.Logged("bestScore is:0"));
        Assert.True(g.Logged("current passed level = 0"));
    }

    [Fact]
    public void The_total_score_is_the_sum_of_the_stored_level_scores()
    {
        using var g = Bare();
        g.Store.SetInt("levelScore_3", 100);
        g.Store.SetInt("levelScore_7", 25);
        g.Store.SetInt("levelStar_7", 2);
        g.Store.SetInt("levelPassed", 8);
        g.Store.SetInt("sound", 1);
        g.Store.SetInt("sfx", 2);
        GameManager.getInstance().init();
        var d = GameData.getInstance();
        // No total is stored here: 125 is 100 from level 3 plus 25 from level 7, and the levels
        // without a key add 0.
        Assert.Equal(125, d.bestScore);
        Assert.Equal(2, d.lvStar[7]);
        Assert.Equal((8, 8, 1, 2), (d.levelPassed, d.cLevel, d.isSoundOn, d.isSfxOn));
        Assert.True(g.Logged("bestScore is:125"));
    }

    /// <summary>
    /// Scores are held to 0..120, stars to 0..3, levelPassed to 0..259 and hints to 0..3. In the
    /// first row each int.MaxValue score reads as 120, so the total is 260 * 120 = 31200 instead of
    /// an overflowing sum. The last row is already within the ranges and comes back unchanged.
    /// </summary>
    [Theory]
    // stored score of every level, stars, levelPassed, tipRemain => total, stars, passed, hints
    [InlineData(int.MaxValue, 9, 1000, 99, 260 * 120, 3, 259, 3)]
    [InlineData(-5, -1, -3, -5, 0, 0, 0, 0)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue, int.MinValue, 0, 0, 0, 0)]
    [InlineData(120, 3, 259, 2, 260 * 120, 3, 259, 2)]
    public void Stored_values_the_game_cannot_have_written_read_as_the_nearest_valid_value_and_the_total_cannot_wrap(
        int score, int stars, int passed, int tips, int total, int readStars, int readPassed, int readTips)
    {
        using var g = Bare();
        for (int i = 0; i < GameData.totalLevel; i++)
        {
            g.Store.SetInt(PrefKeys.LevelScore(i), score);
            g.Store.SetInt(PrefKeys.LevelStar(i), stars);
        }
        g.Store.SetInt("levelPassed", passed);
        g.Store.SetInt("tipRemain", tips);
        GameManager.getInstance().init();
        var d = GameData.getInstance();
        d.resetData();
        Assert.Equal((total, readStars, readPassed, readTips), (d.bestScore, d.lvStar[100], d.levelPassed, d.tipRemain));
    }

    [Fact]
    public void Init_runs_its_work_once_and_a_second_call_reads_nothing()
    {
        using var g = Bare();
        var gm = GameManager.getInstance();
        gm.init();
        // Written after the first init, so a bestScore still at 0 proves the second call did not
        // read the store. The count of 260 likewise shows that the star list was not filled twice.
        g.Store.SetInt("levelScore_0", 50);
        gm.init();
        GameManager.getInstance().init();
        var d = GameData.getInstance();
        Assert.Equal(260, d.lvStar.Count);
        Assert.Equal(0, d.bestScore);
        Assert.Single(g.Log, l => l.StartsWith("bestScore is:"));
        Assert.Same(gm, GameManager.getInstance());
    }

    [Fact]
    public void Reset_clears_the_win_and_the_lock_and_reloads_the_hints()
    {
        // The failure and the links to light are the attempt's: a new board brings them (see the stroke tests).
        using var g = Bare();
        // init is not called here: resetData alone has to fetch tipRemain, and tickStartTime from
        // the key "tipStart".
        var d = GameData.getInstance();
        d.isWin = d.isLock = true;
        g.Store.SetInt("tipRemain", 1);
        g.Store.SetString("tipStart", "12345");
        d.resetData();
        Assert.False(d.isWin || d.isLock);
        Assert.Equal(1, d.tipRemain);
        Assert.Equal("12345", d.tickStartTime);
    }
}
