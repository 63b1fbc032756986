/*
 * Checks how GameManager and the musicScript pool play, loop, mute, stop, reuse and recycle
 * sounds, and what the back key does to them. Tests start from Pool(), apart from the one that
 * needs a scene without a music object, then call the manager and compare three views of the
 * outcome: the events the host's audio recorded, the AudioSource players under "music", and the
 * manager's own bgMusic, musicName, currentSFX and sfxdic. Recycling shows only after the host has
 * run for a while, so those tests advance time before they look.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class AudioTests
{
    /// <summary>Starts from the real start-up scene (the "music" pool) with the three screens as stubs.</summary>
    private static GameTestHost Pool()
    {
        var g = new GameTestHost();
        // Registered before the start scene opens, because that scene moves on to the main menu
        // within the two frames below. The stubs hold a bare object, so no real screen plays
        // sounds of its own.
        foreach (var n in new[] { GameScenes.MainMenu, GameScenes.LevelMenu, GameScenes.Game })
            g.World.Scenes.Register(n, _ => new GameObject("PanelFade"));
        g.Open(GameScenes.Start);
        g.Host.Frames(2);
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
        return g;
    }

    private static GameObject Music => GameObject.Find("music")!;

    /// <summary>
    /// Holds the looped music player as well as the one-shot effects; tests that count effects
    /// filter on loop.
    /// </summary>
    private static List<AudioSource> Players()
    {
        var list = new List<AudioSource>();
        Music.GetComponentsInChildren(list);
        return list;
    }

    private static musicScript PoolOf => Music.GetComponent<musicScript>()!;

    [Fact]
    public void The_pool_survives_scene_loads_and_a_second_copy_is_neither_kept_nor_recycling()
    {
        using var g = Pool();
        var first = Music;
        Assert.Same(g.World.Scenes.Persistent, first.Scene);
        g.World.Scenes.LoadNow(GameScenes.Start);
        // Collected before a frame runs, since the second copy is gone two frames later. The
        // surviving object lives in the persistent scene and so is not among these.
        var copies = g.World.Scenes.Active.AllObjects().Where(o => o.name == "music").ToList();
        g.Host.Frames(2);
        Assert.All(copies, c => Assert.False(c.IsLive()));
        Assert.True(first.IsLive());
        // A null list shows that the copy never began recycling; Single also proves that the
        // reload made exactly one copy.
        Assert.Null(copies.Single().GetComponent<musicScript>()?.asgroups);
    }

    [Fact]
    public void Music_played_twice_by_name_plays_once_and_after_a_stop_restarts_on_the_same_looped_player()
    {
        using var g = Pool();
        var gm = GameManager.getInstance();
        gm.playMusic("bgmusic", false);
        var player = gm.bgMusic;
        gm.playMusic("bgmusic", false);
        // One event for two calls: an unforced request for the music already playing is ignored.
        Assert.Equal(["loop bgmusic"], g.Audio.Events);
        Assert.True(player.IsLive() && player.loop && player.isPlaying);

        gm.stopBGMusic();
        // Stopping empties the name but keeps the player, and the next unforced call starts the
        // music again on it.
        Assert.Equal("", gm.musicName);
        Assert.Same(player, gm.bgMusic);
        gm.playMusic("bgmusic", false);

        Assert.Equal(["loop bgmusic", "stop bgmusic", "loop bgmusic"], g.Audio.Events);
        Assert.Same(player, gm.bgMusic);
        Assert.Equal("bgmusic", gm.musicName);
        Assert.Single(Players());
    }

    [Fact]
    public void Forcing_restarts_the_music_and_only_names_beginning_with_bg_become_the_background()
    {
        using var g = Pool();
        var gm = GameManager.getInstance();
        gm.playMusic("bgmusic", false);
        gm.playMusic("bgmusic", true);
        Assert.Equal(["loop bgmusic", "stop bgmusic", "loop bgmusic"], g.Audio.Events);

        var bg = gm.bgMusic;
        gm.playMusic("win", false);
        // It stopped the background music and loops, but the background stays "bgmusic".
        Assert.Equal(["stop bgmusic", "loop win"], g.Audio.Events.Skip(3));
        Assert.Same(bg, gm.bgMusic);
        Assert.Equal("bgmusic", gm.musicName);

        // A name of just "b" falls short of the "bg" prefix.
        gm.playMusic("b", false);
        Assert.Same(bg, gm.bgMusic);
        Assert.Equal("bgmusic", gm.musicName);
    }

    [Fact]
    public void Muted_music_and_muted_effects_change_nothing()
    {
        using var g = Pool();
        var gm = GameManager.getInstance();
        gm.playMusic("bgmusic", false);
        var bg = gm.bgMusic;
        var data = GameData.getInstance();
        // A flag of 1 means muted, for music and effects alike.
        data.isSoundOn = 1;
        data.isSfxOn = 1;

        // Even a forced request is dropped while muted, and without first stopping what plays: no
        // stop event follows.
        gm.playMusic("bgother", true);
        Assert.Null(gm.playSfx("click"));

        Assert.Equal(["loop bgmusic"], g.Audio.Events);
        Assert.Same(bg, gm.bgMusic);
        Assert.True(bg!.isPlaying);
        Assert.Empty(gm.currentSFX);
        Assert.Empty(gm.sfxdic);
    }

    [Fact]
    public void Three_clicks_make_three_players_and_only_the_first_is_listed_until_the_list_is_stopped()
    {
        using var g = Pool();
        var gm = GameManager.getInstance();
        var first = gm.playSfx("click");
        var second = gm.playSfx("click");
        gm.playSfx("click");

        // No click has finished, so none can be reused and each gets its own player.
        Assert.Equal(3, Players().Count(p => !p.loop));
        Assert.Equal(3, g.Audio.Plays("click"));
        Assert.Same(first, Assert.Single(gm.currentSFX));
        // The clip's mark is set by the first click; the later two play but are not listed.
        Assert.Equal(1, gm.sfxdic["click"]);

        gm.stopAllSFX();
        Assert.Empty(gm.currentSFX);
        Assert.Empty(gm.sfxdic);
        Assert.False(first!.isPlaying);
        // The second click was never listed, so stopping the list does not reach it.
        Assert.True(second!.isPlaying);

        // With list and marks emptied, the next click counts as a first one and is listed again.
        var next = gm.playSfx("click");
        Assert.Same(next, Assert.Single(gm.currentSFX));
    }

    [Fact]
    public void An_effect_again_reuses_a_finished_player_of_its_clip_and_a_sounding_one_is_left_to_finish()
    {
        using var g = Pool();
        var gm = GameManager.getInstance();
        var click = gm.playSfx("click")!;
        var push = gm.playSfx("push")!;
        // Counted with click and push both sounding, so the overlapping click must add exactly one
        // voice.
        int voices = g.Audio.LiveVoices;

        // Both still sound: another click has a player of its own.
        var overlapping = gm.playSfx("click")!;
        Assert.NotSame(click, overlapping);
        Assert.Equal(voices + 1, g.Audio.LiveVoices);

        // Once a click has finished, the next click plays on it, with its voice, as the newest for recycling; a
        // finished player of another clip is not taken.
        click.Stop();
        push.Stop();
        var again = gm.playSfx("click")!;
        Assert.Same(click, again);
        Assert.True(again.isPlaying);
        Assert.Equal(voices + 1, g.Audio.LiveVoices);
        // The end of asgroups is the newest place and recycling takes from the front, so a reused
        // player must move back here or it could be removed while it sounds.
        Assert.Same(again, PoolOf.asgroups![^1]);
        Assert.Equal(3, Players().Count(p => !p.loop));
        // Three plays on two click players: the first, the overlapping one and the reuse. The
        // third one-shot player belongs to push.
        Assert.Equal(3, g.Audio.Plays("click"));
    }

    /// <summary>
    /// Thirty is not over the limit, so nothing goes. 31 loses fifteen and leaves 16. 50 drops to
    /// 35, still over thirty, and then to 20.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(31, 16)]
    [InlineData(50, 20)]
    public void Recycling_removes_the_fifteen_oldest_one_shot_players_while_more_than_thirty_exist(int made, int left)
    {
        using var g = Pool();
        var gm = GameManager.getInstance();
        gm.playMusic("bgmusic", false);
        var shots = Enumerable.Range(0, made).Select(_ => gm.playSfx("push")!).ToList();
        g.Host.Seconds(0.5);

        // The survivors are the newest shots in the order they were made; for 50 made and 20 left,
        // the first 30 are gone.
        Assert.Equal(shots.Skip(made - left), PoolOf.asgroups!);
        Assert.All(shots.Take(made - left), p => Assert.False(p.IsLive()));
        // The extra one is the looped music player, which recycling neither counts nor removes.
        Assert.Equal(left + 1, Players().Count);
        Assert.Equal(left + 1, g.Audio.LiveVoices);
        Assert.True(gm.bgMusic!.isPlaying);
    }

    [Fact]
    public void Stopping_the_effects_skips_a_listed_player_that_recycling_destroyed()
    {
        using var g = Pool();
        var gm = GameManager.getInstance();
        var click = gm.playSfx("click");
        // One click, 29 pushes and one win make 31, just over the limit, so the fifteen oldest go:
        // the click and fourteen pushes.
        for (int i = 0; i < 29; i++) gm.playSfx("push");
        var win = gm.playSfx("win");
        g.Host.Seconds(0.2);
        Assert.False(click.IsLive());
        // Recycling leaves the manager's list alone: it still names the click, the first push and
        // the win, the first two of them already destroyed.
        Assert.Equal(3, gm.currentSFX.Count);

        gm.stopAllSFX();

        // The win comes after the destroyed entries, so its stop shows that they did not end the
        // loop early.
        Assert.Contains("stop win", g.Audio.Events);
        Assert.False(win!.isPlaying);
        Assert.Empty(gm.currentSFX);
        Assert.Empty(gm.sfxdic);
    }

    [Fact]
    public void Stopping_by_name_stops_the_first_player_of_that_clip_and_clears_its_mark()
    {
        using var g = Pool();
        var gm = GameManager.getInstance();
        gm.playMusic("bgmusic", false);
        var win = gm.playSfx("win");
        gm.stopMusic("win");
        Assert.False(win!.isPlaying);
        // The mark goes back to 0 but its key stays, whereas stopAllSFX empties the dictionary.
        Assert.Equal(0, gm.sfxdic["win"]);
        Assert.True(gm.bgMusic!.isPlaying);

        gm.stopMusic("");
        Assert.False(gm.bgMusic.isPlaying);
    }

    [Fact]
    public void Without_a_music_object_and_for_a_missing_clip_nothing_plays()
    {
        using (var g = new GameTestHost())
        {
            // An empty scene, so there is no "music" object for the manager to find.
            g.World.Scenes.Register("Bare", _ => { });
            g.Open("Bare");
            var gm = GameManager.getInstance();
            gm.playMusic("bgmusic", false);
            Assert.Null(gm.playSfx("click"));
            gm.stopMusic("");
            Assert.Empty(g.Audio.Events);
            Assert.Null(gm.bgMusic);
        }
        using (var g = Pool())
        {
            var gm = GameManager.getInstance();
            Assert.Null(gm.playSfx("nothing-here"));
            Assert.Empty(gm.currentSFX);
            // The pool exists here and only the clip is missing; the failed request must not leave
            // an unused player behind.
            Assert.Empty(Players());
        }
    }

    [Theory]
    [InlineData(GameScenes.Game, GameScenes.LevelMenu)]
    [InlineData(GameScenes.LevelMenu, GameScenes.MainMenu)]
    [InlineData(GameScenes.MainMenu, GameScenes.MainMenu)]
    public void The_back_key_steps_back_one_screen_at_once_and_the_main_menu_stays(string from, string to)
    {
        using var g = Pool();
        g.World.Scenes.LoadNow(from);
        var gm = GameManager.getInstance();
        gm.playMusic("bgmusic", false);
        var click = gm.playSfx("click");
        // Slowed on purpose, so that the check for 1 below proves the key restores normal speed,
        // on the main menu too.
        Time.timeScale = 0.25f;
        // Read after the scene under test has loaded, so only a load caused by the key is counted.
        int loads = g.World.Scenes.LoadCount;

        g.Host.Key(KeyCode.Escape);

        Assert.Equal(to, g.World.Scenes.ActiveName);
        Assert.Equal(from == to ? loads : loads + 1, g.World.Scenes.LoadCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(from, g.Log);
        Assert.True(gm.bgMusic!.isPlaying);
        // The effect is cut off only when the screen changes; on the main menu, where nothing
        // loads, the click sounds on.
        Assert.Equal(from != to, !click!.isPlaying);
    }
}
