using System.Numerics;
using Microsoft.Data.Sqlite;
using Unbroken.Engine;
using Unbroken.Game;
using Xunit.Abstractions;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>
/// The whole game, from the start-up scene, under 100 000 frames of seeded random input: presses on the controls
/// shown, drags over the board (now and then along the answer), swipes over the level pages, stray taps, cancelled
/// touches, back keys and pauses. Nothing may throw or log an error, the one-shot players stay within the pool's
/// bound, memory stays flat once every screen has been seen, and the store reads back whole at the end. It runs by
/// itself: the heap it weighs is the whole process's, and tests running beside it would add theirs.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    private const int Frames = 100_000;
    private const int WarmUpFrames = 20_000;
    private const int Seed = 4242;
    /// <summary>The pool thins one-shot players above 30 every 0.1 s, so one more may sound before a pass comes.</summary>
    private const int MaxOneShotPlayers = 31;
    private const long MaxGrowthBytes = 5 * 1024 * 1024;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "unbroken-soak", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_hundred_thousand_frames_of_random_input_leave_the_game_sound()
    {
        var clock = Stopwatch.StartNew();
        var errors = new List<string>();
        var warnings = new HashSet<string>();
        using var sink = Debug.Capture(line =>
        {
            lock (errors)
            {
                if (line.StartsWith("error: ", StringComparison.Ordinal)) errors.Add(line);
                else if (line.StartsWith("warning: ", StringComparison.Ordinal)) warnings.Add(line);
            }
        });

        GameData final;
        var scenes = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var overlays = new HashSet<string>();
        int maxOneShots = 0, wins = 0;
        long warm = 0, peak = 0;
        using (var g = new GameTestHost(PreferenceStore.Open(folder)))
        {
            // The clients the desktop game runs with: the intermission (behind a rewarded unit, as a provider would
            // have it) and the leaderboard take part too.
            Settings.Current = Settings.Parse("""{ "rewardedAdUnit": "house-intermission" }""", _ => { });
            Clients.Ads = new HouseAdvertising(g.World);
            Clients.GameServices = new LocalGameServices(g.World, () => "Ada", enabled: true);
            var player = new RandomPlayer(g, new Random(Seed));
            var pool = new List<AudioSource>();
            bool wasWon = false;
            player.AfterFrame = () =>
            {
                var name = g.World.Scenes.ActiveName;
                scenes[name] = scenes.GetValueOrDefault(name) + 1;
                if (ShellOverlay.Topmost is { } view) overlays.Add(view.GetType().Name);
                var music = GameObject.Find("music");
                if (music is not null)
                {
                    pool.Clear();
                    music.GetComponentsInChildren(pool);
                    int oneShots = pool.Count(p => p.IsLive() && !p.loop);
                    maxOneShots = Math.Max(maxOneShots, oneShots);
                    Assert.True(oneShots <= MaxOneShotPlayers, $"{oneShots} one-shot players at frame {g.World.Clock.FrameCount}");
                }
                bool won = GameData.getInstance().isWin;
                if (won && !wasWon) wins++;
                wasWon = won;
                lock (errors) Assert.True(errors.Count == 0, $"frame {g.World.Clock.FrameCount}: {string.Join("\n", errors)}");
            };

            g.Open(GameScenes.Start);
            while (g.World.Clock.FrameCount < Frames)
            {
                player.Act();
                // What the test itself keeps of the run is not the game's memory.
                lock (g.Log) g.Log.Clear();
                g.Audio.Events.Clear();
                long frame = g.World.Clock.FrameCount;
                if (warm == 0 && frame >= WarmUpFrames)
                {
                    warm = Heap();
                    output.WriteLine($"after {frame} frames: {warm / 1024} KiB");
                }
                else if (warm > 0 && frame / 10_000 != (frame - player.LastActionFrames) / 10_000)
                {
                    var now = Heap();
                    peak = Math.Max(peak, now);
                    output.WriteLine($"after {frame} frames: {now / 1024} KiB");
                }
            }
            player.Release();
            var end = Heap();
            peak = Math.Max(peak, end);
            output.WriteLine($"{Frames} frames in {clock.Elapsed.TotalSeconds:F1} s: frames by scene {string.Join(", ", scenes.Select(e => $"{e.Key} {e.Value}"))}; views {string.Join(", ", overlays)}; " +
                             $"{wins} levels won; at most {maxOneShots} one-shot players; {g.Audio.LiveVoices} voices at the end");
            output.WriteLine($"heap after warm-up {warm / 1024} KiB, highest later {peak / 1024} KiB, at the end {end / 1024} KiB");
            foreach (var w in warnings) output.WriteLine(w);

            Assert.Superset(new HashSet<string>([GameScenes.MainMenu, GameScenes.LevelMenu, GameScenes.Game], StringComparer.OrdinalIgnoreCase), scenes.Keys.ToHashSet(StringComparer.OrdinalIgnoreCase));
            Assert.Contains(nameof(LeaderboardView), overlays);
            Assert.Contains(nameof(IntermissionView), overlays);
            Assert.True(wins >= 5, $"only {wins} levels were won: the board was hardly played");
            Assert.True(peak - warm <= MaxGrowthBytes, $"the heap grew by {(peak - warm) / 1024} KiB after the warm-up");
            Assert.True(g.Audio.LiveVoices <= MaxOneShotPlayers + 1, $"{g.Audio.LiveVoices} voices are still held");
            Assert.Empty(warnings);
            final = GameData.getInstance();
        }

        // The store reads back whole, and holds what the game believed it had saved.
        using var store = PreferenceStore.Open(folder);
        Assert.True(store.IsPersistent);
        Assert.Equal(final.levelPassed, store.GetInt(PrefKeys.LevelPassed));
        for (int i = 0; i < GameData.totalLevel; i++)
        {
            Assert.InRange(store.GetInt(PrefKeys.LevelScore(i)), 0, MainScript.ClockSeconds);
            Assert.InRange(store.GetInt(PrefKeys.LevelStar(i)), 0, 3);
            if (final.lvStar.Count > i) Assert.Equal(final.lvStar[i], store.GetInt(PrefKeys.LevelStar(i)));
        }
        Assert.Equal(final.bestScore, Enumerable.Range(0, GameData.totalLevel).Sum(i => store.GetInt(PrefKeys.LevelScore(i))));
        Assert.Equal((final.isSoundOn, final.isSfxOn), (store.GetInt(PrefKeys.Sound), store.GetInt(PrefKeys.Sfx)));
        using var conn = new SqliteConnection($"Data Source={store.FilePath};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var check = conn.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>
/// A player with no plan: each action is a handful of frames of input chosen at random from what the screen offers.
/// Positions are window pixels, origin bottom-left.
/// </summary>
internal sealed class RandomPlayer(GameTestHost g, Random random)
{
    private HeadlessHost Host => g.Host;
    private bool held;
    private Vector2 at;
    private readonly List<Selectable> controls = new();

    /// <summary>Runs after every frame the player makes.</summary>
    public Action AfterFrame = () => { };

    /// <summary>Frames the last action took.</summary>
    public long LastActionFrames { get; private set; }

    public void Act()
    {
        long before = g.World.Clock.FrameCount;
        var scene = g.World.Scenes.ActiveName;
        // Each screen gets most of what it is for: strokes on the board, swipes on the pages, presses elsewhere.
        var (presses, gestures) = scene == GameScenes.Game ? (16, 55) : scene == GameScenes.LevelMenu ? (45, 20) : (55, 0);
        int roll = random.Next(100);
        if ((roll -= presses) < 0) PressControl();
        else if ((roll -= gestures) < 0)
        {
            if (scene == GameScenes.Game) DrawOnBoard();
            else Swipe();
        }
        else if ((roll -= 8) < 0) Tap(new Vector2(random.Next(-20, 560), random.Next(-20, 980)));
        else if ((roll -= 3) < 0) Key();
        else if ((roll -= 3) < 0) Cancelled();
        else Idle(random.Next(100) < 80 ? random.Next(1, 30) : random.Next(30, 400));
        LastActionFrames = g.World.Clock.FrameCount - before;
    }

    /// <summary>Lets go of the pointer if an action left it held.</summary>
    public void Release()
    {
        if (held) Up();
    }

    private void Step()
    {
        Host.Step();
        AfterFrame();
    }

    private void Down(Vector2 p)
    {
        at = p;
        held = true;
        g.World.Input.SetPointer(p, true);
        Step();
    }

    private void Move(Vector2 p)
    {
        at = p;
        g.World.Input.SetPointer(p, true);
        Step();
    }

    private void Up()
    {
        held = false;
        g.World.Input.SetPointer(at, false);
        Step();
    }

    private void Idle(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    private void Tap(Vector2 p)
    {
        Down(p);
        Idle(random.Next(0, 4));
        Up();
    }

    private void Key()
    {
        g.World.Input.PressKey(KeyCode.Escape);
        Step();
    }

    /// <summary>A press that the system takes away halfway (a touch cancelled).</summary>
    private void Cancelled()
    {
        Down(RandomPoint());
        Move(RandomPoint());
        g.World.Input.CancelTouch();
        held = false;
        g.World.Input.SetPointer(at, false);
        Step();
    }

    /// <summary>A press on one of the controls that can take one, wherever it is on screen.</summary>
    private void PressControl()
    {
        controls.Clear();
        foreach (var canvas in g.World.AllCanvases)
        {
            if (canvas.worldSpace || !canvas.isActiveAndEnabled) continue;
            foreach (var o in canvas.gameObject.SelfAndDescendants())
            {
                var s = o.GetComponent<Selectable>();
                if (s is null || !s.isActiveAndEnabled || !s.interactable || o.GetComponent<RectTransform>() is not { } rt) continue;
                var c = rt.WorldCenter;
                if (c.X >= 0 && c.X <= 540 && c.Y >= 0 && c.Y <= 960) controls.Add(s);
            }
        }
        if (controls.Count == 0)
        {
            Idle(1);
            return;
        }
        // Mostly a player who wants to play: the ways in are pressed more often, the ways back less.
        double total = 0;
        foreach (var c in controls) total += Weight(c.gameObject.name);
        double pick = random.NextDouble() * total;
        var target = controls[^1];
        foreach (var c in controls)
        {
            if ((pick -= Weight(c.gameObject.name)) > 0) continue;
            target = c;
            break;
        }
        Tap(target.gameObject.GetComponent<RectTransform>()!.WorldCenter);
    }

    private static double Weight(string name) =>
        name is "btnStart" or "confirm" or "btnConti" or "btnYes" || name.StartsWith("level", StringComparison.Ordinal) ? 4
        : name is "btnMain" or "btnMenu" or "btnBack" ? 0.3
        : 1;

    /// <summary>A stroke over the board: along the level's answer now and then, else over nodes taken at random.</summary>
    private void DrawOnBoard()
    {
        var main = GameObject.Find("main")?.GetComponent<MainScript>();
        if (main is null || main.lvAnswerData.Length < 2)
        {
            Idle(1);
            return;
        }
        bool answer = random.Next(100) < 40;
        if (answer && (GameData.getInstance().isfail || main.nodes?.Any(o => o.GetComponentInChildren<ZorvLink>() is { state: not 0 }) == true))
        {
            // A player who knows the answer starts the board again first.
            if (GameObject.Find("btnRetryB")?.GetComponent<RectTransform>() is { } retry) Tap(retry.WorldCenter);
        }
        IEnumerable<string> path = answer
            ? main.lvAnswerData
            : Enumerable.Range(0, random.Next(1, 8)).Select(_ => main.lvAnswerData[random.Next(main.lvAnswerData.Length)]);
        var points = path.Select(n => GameObject.Find("node_" + n)).OfType<GameObject>()
            .Select(n => g.World.ScreenPositionOf(n) ?? Vector2.Zero).ToList();
        if (points.Count == 0)
        {
            Idle(1);
            return;
        }
        Down(points[0]);
        foreach (var p in points.Skip(1))
        {
            if (random.Next(4) == 0) Move(Vector2.Lerp(at, p, 0.5f)); // through the space between
            Move(p);
        }
        if (random.Next(3) == 0) Move(RandomPoint()); // the rubber band pulled off the board
        Up();
    }

    /// <summary>A drag across the level pages, slow or flicked, either way.</summary>
    private void Swipe()
    {
        var from = new Vector2(random.Next(40, 500), random.Next(250, 750));
        var to = new Vector2(Math.Clamp(from.X + random.Next(-480, 480), -20, 560), from.Y + random.Next(-40, 40));
        int steps = random.Next(1, 25);
        Down(from);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        Idle(random.Next(0, 3));
        Up();
    }

    private Vector2 RandomPoint() => new(random.Next(0, 540), random.Next(0, 960));
}
