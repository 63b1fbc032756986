using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;
using Unbroken.Rules;
using Unbroken.Scores;
using Unbroken.Scores.Testing;

// The scores service under load, on loopback only, bounded in count and time:
//
//   dotnet run --project bench/Unbroken.ScoresLoad -c Release -- [--players N] [--clients N] [--rate R] [--seconds S]
//                                                                   [--then R2,R3...] [--store "postgres:CONNECTION"]
//
// 1. A private PostgreSQL server (durable settings: fsync and synchronous commit on), unless --store names one.
// 2. N players (1,000,000 by default) on one board, seeded by one bulk insert per table (generate_series).
// 3. Two service instances (separate processes) on that database.
// 4. C concurrent clients (500) for S seconds (30), together R requests a second (2,000): each client alternates a
//    rank lookup (the top 10 and a random seeded player's place) and a result post of its own, spread over the
//    two instances. A post is made as the game makes it: an attempt opened on one instance, then the result naming
//    it, with the time of each point, on the other; R counts the lookups and the results, the attempts come on top.
//    Latencies are measured per request, from the send to the whole answer.
// 5. Every client's total is read back and compared with the best of each level it was told it posted.
// 6. With --then, the same load again at each further rate (to find where the limit is); the verdict is the first rate's.
var (players, clients, rate, seconds, store) = (1_000_000, 500, 2000.0, 30, (string?)null);
var further = new List<double>();
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own index, so the value is consumed and not read again as an option; at
    // the end of the list args[i] is still the option's name, which the message shows.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rate": rate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = Math.Min(600, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
        case "--store": store = Next(); break;
        case "--then": further.AddRange(Next().Split(',').Select(r => double.Parse(r, CultureInfo.InvariantCulture))); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

// The service is started with a latency allowance longer than the clock: the tool posts each result as soon as its
// attempt is open, with times of a stroke drawn at a hand's pace, so the stroke ends up to 120 s after an attempt
// the service opened milliseconds before. Every check still runs (the attempt taken, the stroke replayed, its times,
// the transaction); only the service's clock no longer bounds the seconds kept. A real service keeps its 1 s.
const int LoadAllowanceMs = 200_000;
var here = AppContext.BaseDirectory;
var levels = LevelSet.Load(Path.Combine(here, "levels", "datas.txt"));
PrivatePostgres? server = null;
if (store is null)
{
    server = new PrivatePostgres(["fsync=on", "synchronous_commit=on", "full_page_writes=on", "max_wal_size=4GB", "checkpoint_timeout=30min"]);
    if (!server.Started)
    {
        Console.Error.WriteLine("load: " + server.Problem);
        return 1;
    }
    store = server.NewDatabase();
}
var processes = new List<Process>();
try
{
    using (ScoreStore.Open(store)) { }
    var watch = Stopwatch.StartNew();
    Seed(store, players, levels.Count);
    Console.WriteLine($"seeded {players:N0} players on one board in {watch.Elapsed.TotalSeconds:0.0} s");

    var urls = new List<Uri>();
    for (int k = 0; k < 2; k++)
    {
        var port = FreePort();
        var p = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(here, "unbroken-scores.dll"), "--urls", $"http://127.0.0.1:{port}", "--store", store,
                "--rate-per-address", "0", "--rate-per-token", "0", "--signups-per-address", "0",
                "--latency-allowance-ms", LoadAllowanceMs.ToString(CultureInfo.InvariantCulture), "--Logging:LogLevel:Default=Warning" },
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        processes.Add(p);
        urls.Add(new Uri($"http://127.0.0.1:{port}/"));
    }
    var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };
    foreach (var u in urls) await WaitUp(http, u);

    // The clients' own players, made through the interface.
    var tokens = new (string id, string token)[clients];
    await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (c, ct) =>
    {
        using var res = await http.PostAsync(new Uri(urls[c % 2], "v1/players"), new StringContent("{\"name\":\"load " + c + "\"}", Encoding.UTF8, "application/json"), ct);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync(ct));
        tokens[c] = (doc.RootElement.GetProperty("playerId").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    });

    // Warm-up: a few seconds at the same rate, not counted.
    var acknowledged = Enumerable.Range(0, clients).Select(_ => new Dictionary<int, long>()).ToArray();
    await Load(http, urls, tokens, levels, players, rate, 3, acknowledged, record: false);
    Console.WriteLine($"load: {clients} concurrent clients, {rate:0} requests a second in all, {seconds} s, two instances");
    var (ranks, posts, opens, errors) = await Load(http, urls, tokens, levels, players, rate, seconds, acknowledged, record: true);
    Report("rank lookup", ranks, seconds);
    Report("result post", posts, seconds);
    Report("attempt", opens, seconds);
    Console.WriteLine($"errors: {errors}");

    // Nothing lost: each client's total is the sum of the best it was told each level took.
    int lost = 0;
    for (int c = 0; c < clients; c++)
    {
        long want = acknowledged[c].Values.Sum();
        using var res = await http.GetAsync(new Uri(urls[(c + 1) % 2], $"v1/leaderboards/{ServiceOptions.DefaultBoard}?top=1&player={tokens[c].id}"));
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        var p = doc.RootElement.GetProperty("player");
        long got = p.ValueKind == JsonValueKind.Null ? 0 : p.GetProperty("score").GetInt64();
        if (got != want) lost++;
    }
    Console.WriteLine($"two instances, one database: {clients} players checked, {lost} with a total other than their acknowledged results");
    bool pass = Percentile(ranks, 99) <= 10 && Percentile(posts, 99) <= 20 && lost == 0 && errors == 0;
    Console.WriteLine(pass ? "PASS: rank p99 <= 10 ms, post p99 <= 20 ms, nothing lost" : "FAIL");
    foreach (var r in further)
    {
        Console.WriteLine($"load: {clients} concurrent clients, {r:0} requests a second in all, {seconds} s, two instances");
        var (ranks2, posts2, opens2, errors2) = await Load(http, urls, tokens, levels, players, r, seconds, acknowledged, record: true);
        Report("rank lookup", ranks2, seconds);
        Report("result post", posts2, seconds);
        Report("attempt", opens2, seconds);
        Console.WriteLine($"errors: {errors2}");
    }
    return pass ? 0 : 1;
}
finally
{
    foreach (var p in processes)
    {
        try { p.Kill(true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
        p.Dispose();
    }
    server?.Dispose();
}

static async Task<(List<double> ranks, List<double> posts, List<double> attempts, int errors)> Load(
    HttpClient http, List<Uri> urls, (string id, string token)[] tokens, LevelSet levels, int players, double rate, int seconds,
    Dictionary<int, long>[] acknowledged, bool record)
{
    int clients = tokens.Length;
    var ranks = new List<double>[clients];
    var posts = new List<double>[clients];
    var attempts = new List<double>[clients];
    int errors = 0;
    var interval = TimeSpan.FromSeconds(clients / rate);
    var end = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var rng = new Random(c * 7919 + (record ? 1 : 0));
        ranks[c] = new List<double>();
        posts[c] = new List<double>();
        attempts[c] = new List<double>();
        // Each client starts at its own moment within the interval, so the requests come evenly, not in waves.
        var next = Stopwatch.GetTimestamp() + (long)(rng.NextDouble() * interval.TotalSeconds * Stopwatch.Frequency);
        for (int n = 0; ; n++)
        {
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            next += (long)(interval.TotalSeconds * Stopwatch.Frequency);
            if (Stopwatch.GetTimestamp() >= end) break;
            var url = urls[(c + n) % 2];
            long t0 = Stopwatch.GetTimestamp();
            bool ok;
            if (n % 2 == 0)
            {
                var who = "p" + rng.Next(1, players + 1).ToString(CultureInfo.InvariantCulture);
                using var res = await Send(http, HttpMethod.Get, new Uri(url, $"v1/leaderboards/{ServiceOptions.DefaultBoard}?top=10&player={who}"), null, null);
                ok = res?.StatusCode == HttpStatusCode.OK;
                if (res is not null) await res.Content.ReadAsByteArrayAsync();
                if (record) ranks[c].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            else
            {
                // As the game does: an attempt opened (on one instance), then the result naming it with the time of
                // each point (on the other). Only the result is timed as a post.
                int level = rng.Next(levels.Count);
                var rec = levels[level]!;
                int s = rng.Next(0, Plausibility.MaxSecondsLeft(rec.Links.Count) + 1);
                string? attempt = null;
                using (var opened = await Send(http, HttpMethod.Post, new Uri(url, $"v1/leaderboards/{ServiceOptions.DefaultBoard}/attempts/{level}"), null, tokens[c].token))
                {
                    if (opened?.StatusCode == HttpStatusCode.Created)
                        attempt = JsonDocument.Parse(await opened.Content.ReadAsByteArrayAsync()).RootElement.GetProperty("attemptId").GetString();
                    if (record) attempts[c].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                ok = false;
                if (attempt is not null)
                {
                    var path = rec.Answer.ToArray();
                    var body = $"{{\"secondsLeft\":{s},\"path\":[{string.Join(',', path)}],\"attemptId\":\"{attempt}\",\"times\":[{string.Join(',', TimesFor(path.Length, s))}]}}";
                    long t1 = Stopwatch.GetTimestamp();
                    using var res = await Send(http, HttpMethod.Put, new Uri(urls[(c + n + 1) % 2], $"v1/leaderboards/{ServiceOptions.DefaultBoard}/results/{level}"), body, tokens[c].token);
                    ok = res?.StatusCode == HttpStatusCode.OK;
                    int kept = -1;
                    if (res is not null)
                    {
                        var answer = await res.Content.ReadAsByteArrayAsync();
                        if (ok) kept = JsonDocument.Parse(answer).RootElement.GetProperty("secondsLeft").GetInt32();
                    }
                    if (record) posts[c].Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
                    // The service keeps what its clock allows; with the bench's allowance that is what was claimed.
                    ok &= kept == s;
                    if (ok) acknowledged[c][level] = Math.Max(acknowledged[c].GetValueOrDefault(level), kept);
                }
            }
            if (!ok) Interlocked.Increment(ref errors);
        }
    })));
    return (ranks.SelectMany(x => x).ToList(), posts.SelectMany(x => x).ToList(), attempts.SelectMany(x => x).ToList(), errors);
}

// Gives null for a failed connection or a timeout, which HttpClient raises as
// TaskCanceledException, so a lost request counts as an error and does not end the client's loop.
// The caller disposes the response.
static async Task<HttpResponseMessage?> Send(HttpClient http, HttpMethod method, Uri uri, string? body, string? token)
{
    using var req = new HttpRequestMessage(method, uri);
    if (body is not null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
    if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    try { return await http.SendAsync(req); }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return null; }
}

// Times for a stroke of that many points leaving that many seconds: evenly spaced, the whole no faster than a hand
// (a quarter of a second a link), and ending when the clock had used its seconds.
static long[] TimesFor(int points, int secondsLeft)
{
    long end = Math.Max((points - 1) * 250L, (Stars.ClockSeconds - secondsLeft) * 1000L);
    return [.. Enumerable.Range(0, points).Select(i => points == 1 ? 0 : i * end / (points - 1))];
}

static void Report(string what, List<double> ms, int seconds)
{
    if (ms.Count == 0)
    {
        Console.WriteLine($"{what}: no requests");
        return;
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what,-12} {ms.Count,7} requests ({ms.Count / (double)seconds,6:0} /s)  p50 {Percentile(ms, 50),6:0.00} ms  p95 {Percentile(ms, 95),6:0.00} ms  p99 {Percentile(ms, 99),6:0.00} ms  max {ms.Max(),7:0.0} ms"));
}

// Nearest-rank percentile over a sorted copy: of 10 values, p50 takes the fifth (index 4), and p95
// rounds 9.5 up to the tenth. The clamp keeps p = 0 at index 0, and an empty list gives 0.
static double Percentile(List<double> ms, double p)
{
    if (ms.Count == 0) return 0;
    var sorted = ms.Order().ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
}

static void Seed(string store, int players, int levelCount)
{
    using var conn = new NpgsqlConnection(store["postgres:".Length..]);
    conn.Open();
    void Exec(string sql, params (string, object)[] args)
    {
        using var cmd = new NpgsqlCommand(sql, conn) { CommandTimeout = 600 };
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }
    var board = ServiceOptions.DefaultBoard;
    // Players p1..pN, spread as players of a game are: most have played a level or two, a long tail has played nearly
    // all of them, and the few who played every level at the first tick of the clock hold the maximum (levels x 120).
    // Each player has a draw u, uniform in (0, 1); they have played 1 + 260 u^12 levels (capped at the level count:
    // nearly two in three players one level, one in ten over 73, one in a hundred over 230), each with 120 - x seconds left,
    // x uniform from 0 to 100 (1 - u): those who play more play better.
    Exec("INSERT INTO players (id, name, token_hash, created) SELECT 'p' || i, 'player ' || i, sha256(('seed' || i)::bytea), 0 FROM generate_series(1, @n) i",
        ("n", players));
    Exec("CREATE TEMP TABLE seed_draws AS SELECT i, least(@levels, 1 + floor(@levels * u ^ 12)::int) AS played, floor(100 * (1 - u))::int AS spread " +
         "FROM (SELECT i, ((i * 7919) % 1000003 + 1)::float8 / 1000004 AS u FROM generate_series(1::bigint, @n) i) d", ("n", players), ("levels", levelCount));
    Exec("INSERT INTO results (board, player, level, seconds) " +
         "SELECT @b, 'p' || d.i, (d.i * 37 + j) % @levels, 120 - (d.i * 7919 + j * 104729) % (1 + d.spread) FROM seed_draws d, generate_series(0, d.played - 1) j",
        ("b", board), ("levels", levelCount));
    Exec("INSERT INTO totals (board, player, total) SELECT board, player, sum(seconds) FROM results WHERE board = @b GROUP BY board, player", ("b", board));
    // The counts behind the ranks, made by the store itself from the totals.
    using (var made = ScoreStore.Open(store)) made.RebuildCounts();
    Exec("VACUUM ANALYZE");
    // The seed's pages written out now, so that the checkpoint does not fall inside the first measured run.
    Exec("CHECKPOINT");
    using var spread = new NpgsqlCommand("SELECT count(*), percentile_disc(ARRAY[0.5, 0.9, 0.99]) WITHIN GROUP (ORDER BY total), max(total), " +
        "(SELECT count(*) FROM results WHERE board = @b) FROM totals WHERE board = @b", conn);
    spread.Parameters.AddWithValue("b", board);
    using var r = spread.ExecuteReader();
    r.Read();
    var p = (int[])r.GetValue(1);
    Console.WriteLine($"seeded totals: {r.GetInt64(0):N0} players, {r.GetInt64(3):N0} results; total p50 {p[0]:N0}, p90 {p[1]:N0}, p99 {p[2]:N0}, max {r.GetInt32(2):N0}");
}

// Binding to port 0 makes the system pick a free port; the listener is stopped so that the service
// can bind the number itself.
static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

// Polls healthz every 200 ms for up to 60 seconds. A refused connection or an unsuccessful status
// just means another try, since the process may still be starting.
static async Task WaitUp(HttpClient http, Uri url)
{
    var until = DateTime.UtcNow.AddSeconds(60);
    while (DateTime.UtcNow < until)
    {
        try
        {
            using var res = await http.GetAsync(new Uri(url, "healthz"));
            if (res.IsSuccessStatusCode) return;
        }
        catch (HttpRequestException) { }
        await Task.Delay(200);
    }
    throw new TimeoutException("the service did not come up at " + url);
}
