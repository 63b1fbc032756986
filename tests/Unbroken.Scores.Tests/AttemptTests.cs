using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Unbroken.Rules;

namespace Unbroken.Scores.Tests;

/// <summary>Results timed by the service: attempts, their clock, the pace of a hand, and what a forger gets.</summary>
[Collection("postgres")]
public sealed class AttemptTests(PostgresFixture pg) : StoreTests(pg)
{
    private const int Allowance = 1000;

    /// <summary>
    /// The forged run: a script signs up and posts every level of the shipped set with its answer, each as soon as its
    /// attempt is open, claiming the most seconds a hand could leave and times to match. Each result the service
    /// keeps is worth no more than the attempt's real time on the service's clock allows, so the run, which takes
    /// about a second, ranks nowhere near the 30 045 it claims.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task The_forged_run_earns_no_more_than_its_real_time(string store)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "datas", "datas.txt");
        await using var s = await ServiceHost.StartAsync(NewStore(store), "--levels", shipped, "--latency-allowance-ms", Allowance.ToString());
        var (id, token) = await s.NewPlayerAsync("forger");
        var levels = File.ReadAllLines(shipped).Where(l => l.Length > 0).Select(l => LevelRecord.Parse(l, new List<string>())!).ToArray();
        long claimed = 0, allowed = 0, kept = 0;
        var run = Stopwatch.StartNew();
        for (int level = 0; level < levels.Length; level++)
        {
            var answer = levels[level].Answer.ToArray();
            int links = levels[level].Links.Count, secondsLeft = Plausibility.MaxSecondsLeft(links);
            var times = Enumerable.Range(0, answer.Length).Select(i => (long)i * 200).ToArray();
            claimed += secondsLeft;
            var open = Stopwatch.StartNew();
            var (_, attempt) = await s.OpenAttemptAsync(token, level);
            var (status, body) = await s.PostResultAsync(token, level, secondsLeft, answer, attempt, times);
            long real = open.ElapsedMilliseconds;
            // What the attempt's real time gives: a stroke drawn within it (and the allowance), the seconds it took taken off.
            if (times[^1] <= real + Allowance) allowed += Stars.ClockSeconds - Math.Max(0, (real - Allowance) / 1000);
            if (status == HttpStatusCode.OK) kept += body.GetProperty("secondsLeft").GetInt32();
            else Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        }
        // The forged claim is near the most the whole set can give.
        Assert.InRange(claimed, 29_000, 260 * Stars.ClockSeconds);
        var board = await s.BoardAsync(10, id);
        long total = board.GetProperty("player").ValueKind == JsonValueKind.Null ? 0 : board.GetProperty("player").GetProperty("score").GetInt64();
        Assert.Equal(kept, total);
        Assert.True(total <= allowed, $"kept {total}, the real time allows {allowed}");
        // Only strokes a hand draws within the allowance can stand at all: the three levels of at most five links.
        Assert.True(total <= 3 * Stars.ClockSeconds, $"a run of {run.ElapsedMilliseconds} ms kept {total}");
    }

    /// <summary>
    /// An attempt takes one result, at its own level, from its own player, while it is the player's latest and not
    /// expired; the seconds kept are bounded by the service's clock.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task An_attempt_is_used_once_at_its_level_and_bounds_the_seconds(string store)
    {
        var clock = new TestClock();
        await using var s = await ServiceHost.StartWithAsync(NewStore(store), clock, null, "--latency-allowance-ms", Allowance.ToString());
        var (ada, adaToken) = await s.NewPlayerAsync("ada");
        var (_, bobToken) = await s.NewPlayerAsync("bob");
        int[] tri = TestLevels.Triangle, sq = TestLevels.Square;
        long[] triTimes = [0, 400, 800, 1200], sqTimes = [0, 300, 600, 900, 1200, 1500];
        const string none = "no such open attempt at this level: it was used, or a newer one closed it, or it was never opened";

        async Task<(HttpStatusCode, string?)> Post(string token, int level, int left, string? attempt, long[]? times)
        {
            clock.Ahead += TimeSpan.FromSeconds(2);
            var (status, body) = await s.PostResultAsync(token, level, left, level == 0 ? tri : sq, attempt, times);
            return (status, status == HttpStatusCode.OK ? null : body.GetProperty("error").GetString());
        }

        var (_, a1) = await s.OpenAttemptAsync(adaToken, 0);
        Assert.Equal((HttpStatusCode.OK, null), await Post(adaToken, 0, 119, a1, triTimes));
        Assert.Equal((HttpStatusCode.UnprocessableEntity, none), await Post(adaToken, 0, 119, a1, triTimes));

        // Opening another closes the first; an attempt is of its level and its player only.
        var (_, a2) = await s.OpenAttemptAsync(adaToken, 0);
        var (_, a3) = await s.OpenAttemptAsync(adaToken, 1);
        Assert.Equal((HttpStatusCode.UnprocessableEntity, none), await Post(adaToken, 0, 119, a2, triTimes));
        Assert.Equal((HttpStatusCode.UnprocessableEntity, none), await Post(bobToken, 1, 119, a3, sqTimes));
        Assert.Equal((HttpStatusCode.UnprocessableEntity, none), await Post(adaToken, 0, 119, a3, triTimes));
        Assert.Equal((HttpStatusCode.OK, null), await Post(adaToken, 1, 119, a3, sqTimes));

        // Bad times are refused before the attempt is used; it then takes a good post.
        var (_, a4) = await s.OpenAttemptAsync(adaToken, 0);
        var bad = new (long[]? times, int left, string why)[]
        {
            (null, 115, "times must give the time of each point of the path, in milliseconds since the level's clock started"),
            ([0, 400, 800], 115, "times must give the time of each point of the path, in milliseconds since the level's clock started"),
            ([-5, 400, 800, 1200], 115, "times cannot be before the level's clock started"),
            ([0, 800, 400, 1200], 115, "times go back at point 2"),
            ([0, 100, 200, 300], 119, "3 links cannot be drawn in 300 ms: a hand needs at least 600 ms"),
            ([0, 400, 800, 1200], 100, "the clock cannot have used 20 s when the stroke ended at 1200 ms"),
        };
        foreach (var (times, left, why) in bad) Assert.Equal((HttpStatusCode.UnprocessableEntity, why), await Post(adaToken, 0, left, a4, times));
        Assert.Equal((HttpStatusCode.OK, null), await Post(adaToken, 0, 118, a4, triTimes));

        // The service's clock: 30 s after the open, at most 120 - (30 - 1) seconds are left, whatever is claimed
        // (the level's best stays the earlier one).
        var (_, a5) = await s.OpenAttemptAsync(adaToken, 1);
        clock.Ahead += TimeSpan.FromSeconds(30);
        var (status, body) = await s.PostResultAsync(adaToken, 1, 119, sq, a5, sqTimes);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(91, body.GetProperty("secondsLeft").GetInt32());
        // Level 1's best is a3's, posted 8 s after its open: 120 - 7 = 113, not the 119 it claimed.
        Assert.Equal(119 + 113, (await s.BoardAsync(10, ada)).GetProperty("player").GetProperty("score").GetInt64());

        // A stroke that ends after the service got the result, and an attempt past its lifetime.
        var (_, a6) = await s.OpenAttemptAsync(adaToken, 0);
        (status, body) = await s.PostResultAsync(adaToken, 0, 115, tri, a6, [0, 2000, 4000, 5000]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.StartsWith("the stroke ends at 5000 ms, but the attempt was opened only", body.GetProperty("error").GetString());
        var (_, a7) = await s.OpenAttemptAsync(adaToken, 0);
        clock.Ahead += TimeSpan.FromMinutes(11);
        Assert.StartsWith("the attempt has expired", (await Post(adaToken, 0, 119, a7, triTimes)).Item2);
    }

    /// <summary>
    /// The operator's commands on the store: a player removed leaves every board with the counts right, a result
    /// removed takes its seconds off the total, and the list of suspicious results names the fast and the untimed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task The_operator_removes_players_and_results_and_lists_the_suspicious(string store)
    {
        var file = NewStore(store);
        await using var s = await ServiceHost.StartAsync(file);
        var ids = new Dictionary<string, (string id, string token)>();
        foreach (var (name, level0, level1) in new[] { ("ann", 100, 90), ("ben", 110, 0), ("cat", 50, 40), ("dan", 60, -1) })
        {
            ids[name] = await s.NewPlayerAsync(name);
            Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(ids[name].token, 0, level0, TestLevels.Triangle)).status);
            if (level1 >= 0) Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(ids[name].token, 1, level1, TestLevels.Square)).status);
        }
        // A stroke drawn barely slower than a hand can, and a result from before results were timed.
        var (_, fast) = await s.OpenAttemptAsync(ids["cat"].token, 1);
        Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(ids["cat"].token, 1, 119, TestLevels.Square, fast, [0, 210, 420, 630, 840, 1050])).status);
        using (var direct = ScoreStore.Open(file)) await direct.PostAsync(ServiceOptions.DefaultBoard, ids["dan"].id, 1, 5, null, CancellationToken.None);

        async Task<(int code, string output)> Admin(params string[] args)
        {
            var output = new StringWriter();
            int code = await Scores.Admin.RunAsync([.. args, "--store", file], output, new StringWriter());
            return (code, output.ToString());
        }

        var (code, list) = await Admin("list-suspicious");
        Assert.Equal(0, code);
        var lines = list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToArray();
        Assert.Equal(new[] { ("cat", "1", "5 links drawn in 1050 ms"), ("dan", "1", "kept without an attempt (before results were timed)") },
            lines.Select(l => (l[2], l[3], l[5])).OrderBy(l => l.Item1).ToArray());

        Assert.Equal(0, (await Admin("remove-player", ids["ann"].id)).code);
        Assert.Equal(1, (await Admin("remove-player", ids["ann"].id)).code);
        Assert.Equal(0, (await Admin("remove-result", ids["cat"].id, "1")).code);
        Assert.Equal(0, (await Admin("remove-result", ids["ben"].id, "0", "--board", ServiceOptions.DefaultBoard)).code);
        Assert.Equal(1, (await Admin("remove-result", ids["ben"].id, "0")).code);
        Assert.Equal(2, (await Admin("remove-result", ids["ben"].id)).code);

        // ann is gone, ben's only result was worth 110 + 0 and he keeps his 0 on level 1, cat has 50, dan 65.
        var board = await s.BoardAsync(10, ids["ben"].id);
        Assert.Equal(new[] { ("dan", 65L, 1L), ("cat", 50L, 2L), ("ben", 0L, 3L) },
            board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt64(), e.GetProperty("rank").GetInt64())).ToArray());
        Assert.Equal(3, board.GetProperty("players").GetInt64());
        Assert.Equal(3, board.GetProperty("player").GetProperty("rank").GetInt64());
        Assert.Equal(2, (await s.BoardAsync(1, ids["cat"].id)).GetProperty("player").GetProperty("rank").GetInt64());
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.OpenAttemptAsync(ids["ann"].token, 0)).status);
        // Removing ben's last result takes him off the board.
        Assert.Equal(0, (await Admin("remove-result", ids["ben"].id, "1")).code);
        board = await s.BoardAsync(10, ids["ben"].id);
        Assert.Equal(2, board.GetProperty("players").GetInt64());
        Assert.Equal(JsonValueKind.Null, board.GetProperty("player").ValueKind);
    }

    /// <summary>A store that cannot be opened (here a folder that is a file; a full disk fails the same way) stops the service with one line and exit code 2.</summary>
    [Fact]
    public async Task A_store_that_cannot_be_opened_stops_the_service_with_one_line()
    {
        var blocker = Path.Combine(Path.GetTempPath(), "unbroken-scores-file-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(blocker, "");
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "unbroken-scores.dll"), "--store", "sqlite:" + Path.Combine(blocker, "scores.db"), "--urls", "http://127.0.0.1:0" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(limit.Token);
            Assert.Equal(2, p.ExitCode);
            var line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("unbroken-scores: the store cannot be used: ", line);
            Assert.Equal("", await output);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
