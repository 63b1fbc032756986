using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Unbroken.Rules;

namespace Unbroken.Scores.Tests;

/// <summary>The real game, headless, pointed at a service with --scores-url.</summary>
[Collection("postgres")]
public sealed class GameAgainstServiceTests(PostgresFixture pg) : StoreTests(pg), IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "unbroken-game-scores-" + Guid.NewGuid().ToString("N")[..10]);

    private static string Shipped(string relative) => Path.Combine(AppContext.BaseDirectory, "content", relative);

    /// <summary>Wins level 1 as the shipped level set has it, goes back to the menu, opens the scores and dumps the scene.</summary>
    private string Script(string dump) => WinThen(
        // A headless game runs far ahead of the wall clock: the long waits are the many frames in which the network answers arrive.
        "wait 3600", "key back", "wait 0.5", "key back", "wait 1.5", "click btnGC", "wait 3600", "dump " + dump);

    /// <summary>
    /// Wins level 1 as the shipped level set has it, a point every 0.4 s as a hand would, does <paramref name="afterWin"/>
    /// and quits. The game's clock runs ahead of the wall's here, so the services these runs post to are started with a
    /// latency allowance longer than the level takes.
    /// </summary>
    private string WinThen(params string[] afterWin)
    {
        var first = File.ReadAllText(Shipped("datas/datas.txt")).Split('\n')[0];
        var answer = LevelRecord.Parse(first, new List<string>())!.Answer;
        var script = Path.Combine(dir, "play.txt");
        var stroke = answer.SelectMany(n => new[] { "click node_" + n, "wait 0.4" });
        File.WriteAllText(script, string.Join('\n',
            ["wait 1.2", "click btnStart", "wait 2", "click level1", "wait 4", .. stroke, .. afterWin, "quit"]) + "\n");
        return script;
    }

    private (int code, string log) RunGame(string url, string script)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "unbroken.exe" : "unbroken");
        var psi = new ProcessStartInfo(exe)
        {
            ArgumentList = { "--headless", "--data-dir", Path.Combine(dir, "data"), "--script", script, "--scores-url", url },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not finish its script in two minutes");
        }
        return (p.ExitCode, err.Result + output.Result);
    }

    private static JsonObject Named(JsonObject dump, string name) =>
        dump["objects"]!.AsArray().Select(o => o!.AsObject()).First(o => (string?)o["name"] == name);

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_level_won_in_the_game_is_on_the_service_board_with_the_right_total(string store)
    {
        Directory.CreateDirectory(dir);
        await using var s = await ServiceHost.StartAsync(NewStore(store), "--levels", Shipped("datas/datas.txt"));
        var dump = Path.Combine(dir, "online.json");
        var (code, log) = RunGame(s.Address.AbsoluteUri, Script(dump));
        Assert.True(code == 0, log);

        var scene = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        int total = (int)scene["gameData"]!["bestScore"]!;
        Assert.InRange(total, 100, 119);
        var board = await s.BoardAsync(10);
        var line = Assert.Single(board.GetProperty("entries").EnumerateArray());
        Assert.Equal(total, line.GetProperty("score").GetInt64());
        Assert.Equal(1, line.GetProperty("rank").GetInt64());
        // The view in the game shows the same line, marked as the player's own.
        Assert.Contains(scene["objects"]!.AsArray(), o => ((string?)o!["name"])?.StartsWith("leaderboardRow_1_you", StringComparison.Ordinal) == true);
    }

    /// <summary>
    /// After a win the player types a name of their own in the settings: the service's board shows it on the
    /// player's line, the score kept, and the game's board, titled as the online one, shows it too.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_name_set_in_the_settings_is_the_name_on_the_online_board(string store)
    {
        Directory.CreateDirectory(dir);
        await using var s = await ServiceHost.StartAsync(NewStore(store), "--levels", Shipped("datas/datas.txt"));
        var dump = Path.Combine(dir, "named.json");
        var script = WinThen("wait 3600", "key back", "wait 0.5", "key back", "wait 1.5",
            "click btnSettings", "wait 0.5", "click fieldPlayerName", "key selectall", "type Zed  Ortega ", "key enter",
            "click btnSettingsClose", "wait 3600", "click btnGC", "wait 3600", "dump " + dump);
        var (code, log) = RunGame(s.Address.AbsoluteUri, script);
        Assert.True(code == 0, log);

        var line = Assert.Single((await s.BoardAsync(10)).GetProperty("entries").EnumerateArray());
        Assert.Equal("Zed Ortega", line.GetProperty("name").GetString());
        var scene = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        Assert.Equal((long)(int)scene["gameData"]!["bestScore"]!, line.GetProperty("score").GetInt64());
        var title = scene["objects"]!.AsArray().Select(o => o!.AsObject()).First(o => (string?)o["path"] is { } p && p.EndsWith("card/title", StringComparison.Ordinal)
            && p.Contains("leaderboardOverlay", StringComparison.Ordinal));
        Assert.Equal("Online scores", (string?)title["text"]);
        var own = scene["objects"]!.AsArray().Select(o => o!.AsObject()).First(o => ((string?)o["path"])?.Contains("leaderboardRow_1_you/name", StringComparison.Ordinal) == true);
        Assert.Equal("Zed Ortega", (string?)own["text"]);
    }

    /// <summary>
    /// Two runs on one data folder, each quitting right after its win, before a frame has handled the service's
    /// answers: the first run keeps the account it made, so the second posts as the same player; the answers that
    /// came in are still reported as the game closes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Two_quick_runs_on_one_data_folder_are_one_player(string store)
    {
        Directory.CreateDirectory(dir);
        await using var s = await ServiceHost.StartAsync(NewStore(store), "--levels", Shipped("datas/datas.txt"));
        for (int run = 0; run < 2; run++)
        {
            var (code, log) = RunGame(s.Address.AbsoluteUri, WinThen("wait 0.05"));
            Assert.True(code == 0, log);
            if (run == 0) Assert.True(log.Contains("scores: 1 result(s) posted", StringComparison.Ordinal), log);
        }
        var board = await s.BoardAsync(10);
        Assert.Equal(1, board.GetProperty("players").GetInt64());
        Assert.Single(board.GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public void With_the_service_down_the_game_plays_on_and_the_view_says_so()
    {
        Directory.CreateDirectory(dir);
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var dump = Path.Combine(dir, "offline.json");
        var (code, log) = RunGame($"http://127.0.0.1:{port}/", Script(dump));
        Assert.True(code == 0, log);
        var scene = JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        Assert.InRange((int)scene["gameData"]!["bestScore"]!, 100, 119);
        var message = Named(scene, "leaderboardEmpty");
        Assert.True((bool)message["active"]!);
        Assert.Contains("cannot be reached", (string?)message["text"]);
        Assert.True(log.Contains("scores: cannot create the player", StringComparison.Ordinal), log);
    }

    void IDisposable.Dispose()
    {
        Dispose();
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}
