using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>
/// The puzzle screen opened the way a player reaches it (start-up scene, main menu, then "Game"), over a content
/// folder of the test's own whose level set holds the given records (padded to 260 lines with the first one).
/// </summary>
public sealed class PuzzleGame : IDisposable
{
    /// <summary>The made-up level of four nodes and four links; its answer is 4, 3, 1, 2, 3.</summary>
    public const string Example = "[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]";

    public GameTestHost G { get; }
    private readonly string dir;

    /// <summary>Settings that name a rewarded unit: a hint is then paid for with the advertising client's video.</summary>
    public const string WithVideo = """{ "rewardedAdUnit": "test-rewarded" }""";

    /// <param name="settings">The text of the content folder's settings file; none (the built-in defaults: no rewarded video) when null.</param>
    public PuzzleGame(string[] levels, int level = 0, Action<PreferenceStore>? prepare = null, IAdvertising? ads = null, PreferenceStore? store = null,
        string? settings = null)
    {
        dir = Path.Combine(Path.GetTempPath(), "unbroken-puzzle-" + Guid.NewGuid().ToString("N"));
        WriteContent(dir, levels);
        if (settings is not null) File.WriteAllText(Path.Combine(dir, "settings.json"), settings);
        G = new GameTestHost(store, contentRoot: dir);
        prepare?.Invoke(G.Store);
        G.Open(GameScenes.Start);
        G.Host.Until(() => G.World.Scenes.ActiveName == GameScenes.MainMenu, 30);
        G.Host.Frames(2);
        // Only the puzzle screen's own sounds count.
        G.Audio.Events.Clear();
        Clients.Ads = ads;
        Data.cLevel = level;
        Reload();
    }

    public PuzzleGame(string level = Example) : this([level]) { }

    private static void WriteContent(string dir, string[] levels)
    {
        var source = GameTestHost.ContentRoot;
        Directory.CreateDirectory(Path.Combine(dir, "lang"));
        foreach (var f in Directory.GetFiles(Path.Combine(source, "lang")))
            File.Copy(f, Path.Combine(dir, "lang", Path.GetFileName(f)));
        // The sound device of the tests only needs the clips to exist.
        Directory.CreateDirectory(Path.Combine(dir, "sound"));
        foreach (var clip in new[] { "bgmusic", "click", "push", "win", "fail" })
            File.WriteAllBytes(Path.Combine(dir, "sound", clip + ".wav"), []);
        Directory.CreateDirectory(Path.Combine(dir, "datas"));
        var lines = new string[GameData.totalLevel];
        for (int i = 0; i < lines.Length; i++) lines[i] = i < levels.Length ? levels[i] : levels[0];
        File.WriteAllText(Path.Combine(dir, "datas", "datas.txt"), string.Join("\n", lines) + "\n");
    }

    public HeadlessHost Host => G.Host;
    public GameData Data => GameData.getInstance();
    public MainScript Main => Host.Find("main").GetComponent<MainScript>()!;
    public WinPanel Win => Host.Find("PanelWin").GetComponent<WinPanel>()!;
    public TipPanel Tip => Host.Find("PanelTip").GetComponent<TipPanel>()!;
    public DragDraw Drag => Host.Find("dragArea").GetComponent<DragDraw>()!;
    public FakePlatform Platform => G.Platform;
    public PreferenceStore Store => G.Store;

    /// <summary>Loads "Game" again at once (the level in <c>cLevel</c>) and runs its first frame.</summary>
    public void Reload()
    {
        G.World.Scenes.LoadNow(GameScenes.Game);
        Host.Step();
    }

    public GameObject Node(int n) => Host.Find("node_" + n);
    public ZorvNode NodeRule(int n) => Node(n).GetComponentInChildren<ZorvNode>()!;
    public ZorvLink LinkRule(int a, int b) => Host.Find(LinkNames.Of(a, b)).GetComponentInChildren<ZorvLink>()!;
    public Color NodeColor(int n) => Node(n).GetComponentInChildren<SpriteRenderer>()!.color;
    public Color LinkColor(int a, int b) => Host.Find(LinkNames.Of(a, b)).GetComponentInChildren<SpriteRenderer>()!.color;
    public Text Label(string name) => Host.Find(name).GetComponentInChildren<Text>()!;
    public Button Button(string name) => Host.Find(name).GetComponent<Button>()!;
    public Vector2 ScreenOf(int node) => Host.ScreenOf("node_" + node);
    public Vector3 Band => Host.Find("fakeline").position;

    /// <summary>Presses on the first node and drags over the others one frame each, without releasing.</summary>
    public void DragThrough(params int[] path)
    {
        Host.Down(ScreenOf(path[0]));
        for (int i = 1; i < path.Length; i++) Host.Move(ScreenOf(path[i]));
    }

    /// <summary>Lets the colour fades (0.3 s) finish.</summary>
    public void SettleFades() => Host.Seconds(0.5);

    /// <summary>Draws the whole answer path and releases.</summary>
    public void Solve()
    {
        DragThrough(Array.ConvertAll(Main.lvAnswerData, int.Parse));
        Host.Up();
    }

    /// <summary>Waits until both panels and the opening fade have come to rest.</summary>
    public void Settle() => Host.Seconds(1.1);

    public void Dispose()
    {
        G.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An advertising client for tests: a banner and a rewarded video whose loading and watching the test decides.</summary>
public sealed class FakeAds : IAdvertising
{
    public List<string> Calls { get; } = new();
    public FakeVideo Video { get; } = new();

    public void Initialize(string appId) => Calls.Add("init " + appId);

    public IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position)
    {
        Calls.Add($"banner {adUnitId} {width}x{height} {position}");
        return new FakeBanner(this);
    }

    public IRewardedVideo RewardBasedVideo => Video;

    private sealed class FakeBanner(FakeAds ads) : IBannerView
    {
        public void LoadAd(AdRequest request) => ads.Calls.Add("banner load");
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }
}

/// <summary>A rewarded video that is loaded when the test says so; watching it grants the reward, then closes.</summary>
public sealed class FakeVideo : IRewardedVideo
{
    public bool Loaded { get; set; } = true;
    public int Loads { get; set; }
    public int Shows { get; set; }

    public bool IsLoaded() => Loaded;
    public void LoadAd(AdRequest request, string adUnitId) => Loads++;

    public void Show()
    {
        Shows++;
        OnAdRewarded?.Invoke(this, new Reward("hint", 1));
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnAdRewarded;

    public int Listeners => (OnAdClosed?.GetInvocationList().Length ?? 0) + (OnAdRewarded?.GetInvocationList().Length ?? 0);
}
