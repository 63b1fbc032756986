using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Unbroken.Engine;
using Unbroken.Game;
using Unbroken.Rules;

namespace Unbroken.Game.Tests;

/// <summary>A scores service played by the test: every request is kept, every answer comes from the test's function.</summary>
internal sealed class FakeScoresService : HttpMessageHandler
{
    /// <summary>
    /// Requests in order of arrival. The list doubles as its own lock, since SendAsync adds to it
    /// off the test's thread; read it through Snapshot, which copies under that lock.
    /// </summary>
    public readonly List<(string method, string path, string body, string? auth)> Requests = new();
    /// <summary>
    /// Maps method and path-with-query to a status and JSON text. Status 0 is a marker, not an HTTP
    /// status: SendAsync turns it into a connection failure.
    /// </summary>
    public Func<string, string, (HttpStatusCode, string)> Answer = (_, _) => (HttpStatusCode.OK, "{\"total\":0}");
    private int players;

    /// <summary>Whether the service opens attempts; one without (the first form of the interface) answers 404 with no reason.</summary>
    public bool Attempts;
    private int attempts;
    /// <summary>When set, the body of every answer instead of the text (for replies no text can stand for).</summary>
    public Func<HttpContent>? Body;

    public FakeScoresService()
    {
        Answer = (method, path) => method == "POST" && path.Contains("/attempts/", StringComparison.Ordinal)
            ? Attempts ? (HttpStatusCode.Created, $"{{\"attemptId\":\"a{++attempts}\",\"startedAt\":0}}") : (HttpStatusCode.NotFound, "")
            : method == "POST"
            ? (HttpStatusCode.Created, $"{{\"playerId\":\"p{++players}\",\"token\":\"p{players}.secret\"}}")
            : (HttpStatusCode.OK, "{\"total\":1}");
    }

    public IEnumerable<(string method, string path, string body, string? auth)> Puts => Snapshot().Where(r => r.method == "PUT");

    public List<(string method, string path, string body, string? auth)> Snapshot() { lock (Requests) return Requests.ToList(); }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (Requests) Requests.Add((request.Method.Method, request.RequestUri!.PathAndQuery, body, request.Headers.Authorization?.ToString()));
        var (status, text) = Answer(request.Method.Method, request.RequestUri!.PathAndQuery);
        if (status == 0) throw new HttpRequestException("connection refused");
        return new HttpResponseMessage(status) { Content = Body?.Invoke() ?? new StringContent(text, Encoding.UTF8, "application/json") };
    }
}

public class OnlineScoresTests
{
    private static readonly Uri Service = new("http://127.0.0.1:5080/");

    /// <summary>
    /// Signed in to a service of the first form of the interface, which the client has learnt by opening an attempt
    /// (the account is made then); the requests of that are forgotten.
    /// </summary>
    private static (GameTestHost g, OnlineGameServices client, FakeScoresService fake) SignedInToOldService()
    {
        var (g, client, fake) = SignedIn();
        client.LevelClockStarted(0, () => []);
        Wait(g, () => fake.Snapshot().Count == 2 && !client.IsPosting);
        Submit(g, client);
        Assert.Equal(["POST /v1/players", "POST /v1/leaderboards/io.unbroken.game.puzzle/attempts/0"], fake.Snapshot().Select(r => r.method + " " + r.path));
        Assert.Contains(g.Log, l => l == "scores: the service has no timed attempts (an earlier version): results go out without them");
        lock (fake.Requests) fake.Requests.Clear();
        return (g, client, fake);
    }

    private static (GameTestHost g, OnlineGameServices client, FakeScoresService fake) SignedIn()
    {
        var g = new GameTestHost();
        // An empty scene gives the client a running world without any game screen in it.
        g.World.Scenes.Register("Bare", _ => { });
        g.Open("Bare");
        var fake = new FakeScoresService();
        var client = new OnlineGameServices(g.World, Service, () => "ada", enabled: true, handler: fake);
        bool? ok = null;
        // The result starts as null, so a completion that has not come within the two frames fails
        // the assertion just as a refusal does.
        client.Authenticate(r => ok = r);
        g.Host.Frames(2);
        Assert.True(ok);
        return (g, client, fake);
    }

    /// <summary>Steps frames until the client's answer is in (a bounded wait: the network work runs on other threads).</summary>
    private static bool? Submit(GameTestHost g, OnlineGameServices client)
    {
        bool? result = null;
        // The score argument is a plain 0: the posted values the tests check come from the store.
        client.ReportScore(0, Const.LEADER_BOARD_ID, r => result = r);
        var watch = Stopwatch.StartNew();
        // After ten seconds the result is still null, which fails both Assert.True and
        // Assert.False, so a hung client cannot pass as a refusal.
        while (result is null && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            g.Host.Step();
            Thread.Sleep(1);
        }
        return result;
    }

    /// <summary>
    /// The level is a zero-based line index into datas.txt, so Answer(3) parses the fourth line.
    /// </summary>
    private static int[] Answer(int level) =>
        LevelRecord.Parse(File.ReadAllLines(Path.Combine(GameTestHost.ContentRoot, "datas", "datas.txt"))[level], new List<string>())!.Answer.ToArray();

    [Theory]
    [InlineData("https://scores.example/", true)]
    [InlineData("https://scores.example:8443/api", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("http://scores.example/", false)]
    [InlineData("http://10.0.0.2:5080/", false)]
    [InlineData("ftp://scores.example/", false)]
    [InlineData("file:///x", false)]
    [InlineData("https://user:pw@scores.example/", false)]
    [InlineData("https://scores.example/?x=1", false)]
    [InlineData("https://scores.example/\n", false)]
    [InlineData("scores.example", false)]
    [InlineData("", false)]
    public void Only_https_and_loopback_http_are_services(string address, bool taken)
    {
        Assert.Equal(taken, OnlineGameServices.IsServiceAddress(address));
        var problems = new List<string>();
        // Serializing the address escapes characters such as the newline case, so the parser gets
        // back exactly the string under test.
        var s = Settings.Parse(JsonSerializer.Serialize(new { scoresUrl = address }), problems.Add);
        // The empty string is the special case: it is no service address, yet as a setting it is
        // accepted without a problem. Other refused addresses become "" and add one problem.
        Assert.Equal(taken || address.Length == 0 ? address : "", s.ScoresUrl);
        Assert.Equal(taken || address.Length == 0 ? 0 : 1, problems.Count);
    }

    /// <summary>The local board cleans names as the service does: no direction override, no blank-looking letters, no pile of marks.</summary>
    [Theory]
    [InlineData("\u202Eevil\u200B", "evil")]
    [InlineData("\u3164ann\u2800lee", "ann lee")]
    [InlineData("zo\u0301\u0301\u0301\u0301\u0301e", "zo\u0301\u0301\u0301e")]
    [InlineData("\u3164\u115F\u2800", LocalGameServices.DefaultPlayerName)]
    public void Local_names_are_cleaned_as_the_service_cleans_them(string raw, string shown)
    {
        Assert.Equal(shown, LocalGameServices.CleanName(raw));
        Assert.Equal(shown == LocalGameServices.DefaultPlayerName ? "" : shown, Unbroken.Scores.Contract.PlayerNames.Clean(raw));
        Assert.Equal("ab", LocalGameServices.CleanName("a\ud800b"));
    }

    /// <summary>
    /// To a service without attempts, a submission posts every saved result with its stroke (the kept one, or the
    /// level's answer where none was kept); the next posts nothing; a better result later posts that level alone.
    /// </summary>
    [Fact]
    public void Submissions_post_the_results_the_service_lacks()
    {
        var (g, client, fake) = SignedInToOldService();
        using var _ = g;
        g.Store.SetInt(PrefKeys.LevelScore(0), 100);
        g.Store.SetString(OnlineGameServices.PathKey(0), "1 2 3 1");
        g.Store.SetInt(PrefKeys.LevelScore(3), 50);

        Assert.True(Submit(g, client));
        var first = fake.Snapshot();
        var puts = first.ToList();
        Assert.Equal(["/v1/leaderboards/io.unbroken.game.puzzle/results/0", "/v1/leaderboards/io.unbroken.game.puzzle/results/3"], puts.Select(p => p.path));
        Assert.Equal("{\"secondsLeft\":100,\"path\":[1,2,3,1],\"attemptId\":null,\"times\":null}", puts[0].body);
        Assert.Equal("{\"secondsLeft\":50,\"path\":[" + string.Join(",", Answer(3)) + "],\"attemptId\":null,\"times\":null}", puts[1].body);
        Assert.All(puts, p => Assert.Equal("Bearer p1.secret", p.auth));
        Assert.Equal("p1", client.Account?.PlayerId);

        Assert.True(Submit(g, client));
        Assert.Equal(first.Count, fake.Snapshot().Count);

        g.Store.SetInt(PrefKeys.LevelScore(3), 70);
        Assert.True(Submit(g, client));
        var last = Assert.Single(fake.Snapshot().Skip(first.Count));
        Assert.EndsWith("/results/3", last.path);
    }

    /// <summary>
    /// With no frame run (a game that quits right after its win), the account made as the clock started is kept as
    /// soon as the service has answered, and disposing the client runs the completion that no frame did.
    /// </summary>
    [Fact]
    public void The_account_is_kept_without_a_frame_and_dispose_finishes_the_submission()
    {
        var (g, client, fake) = SignedIn();
        using var _ = g;
        client.LevelClockStarted(0, () => []);
        var watch = Stopwatch.StartNew();
        // The win comes once the attempt has its answer, as a player's does seconds after the clock starts.
        while ((client.Account is null || fake.Snapshot().Count < 2 || !client.AttemptAnswered) && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.Equal("p1", client.Account?.PlayerId);
        g.Store.SetInt(PrefKeys.LevelScore(0), 100);
        bool? result = null;
        client.ReportScore(0, Const.LEADER_BOARD_ID, r => result = r);
        Assert.Null(result);

        client.Dispose();
        Assert.True(result);
        Assert.Contains(g.Log, l => l == "scores: 1 result(s) posted");
        Assert.Single(fake.Puts);
    }

    /// <summary>A post that fails (service away, busy) goes out again with the next submission; one the service refuses for good does not.</summary>
    [Fact]
    public void A_failed_post_goes_out_again_a_refused_one_does_not()
    {
        var (g, client, fake) = SignedInToOldService();
        using var _ = g;
        g.Store.SetInt(PrefKeys.LevelScore(0), 100);
        g.Store.SetInt(PrefKeys.LevelScore(1), 90);
        var normal = fake.Answer;
        fake.Answer = (m, p) => m == "PUT" && p.EndsWith("/0") ? ((HttpStatusCode)0, "") : m == "PUT" ? (HttpStatusCode.UnprocessableEntity, "{\"error\":\"no\"}") : normal(m, p);
        Assert.False(Submit(g, client));
        Assert.Single(fake.Puts);
        Assert.Contains(g.Log, l => l == "scores: the service cannot be reached");

        fake.Answer = (m, p) => m == "PUT" && p.EndsWith("/1") ? (HttpStatusCode.UnprocessableEntity, "{\"error\":\"no\"}") : normal(m, p);
        Submit(g, client);
        Assert.Equal(["/0", "/0", "/1"], fake.Puts.Select(p => p.path[^2..]));
        Assert.Contains(g.Log, l => l.Contains("level 2: the service refused the result (no)", StringComparison.Ordinal));

        Assert.True(Submit(g, client));
        Assert.Equal(3, fake.Puts.Count());
        Assert.DoesNotContain(fake.Snapshot(), r => r.method == "POST");
    }

    /// <summary>A service that no longer knows the token: the account is dropped, and the next submission makes a new one and posts everything again.</summary>
    [Fact]
    public void An_unknown_token_starts_over_with_a_new_player()
    {
        var (g, client, fake) = SignedInToOldService();
        using var _ = g;
        g.Store.SetInt(PrefKeys.LevelScore(0), 100);
        Assert.True(Submit(g, client));
        var normal = fake.Answer;
        fake.Answer = (m, p) => m == "PUT" ? (HttpStatusCode.Unauthorized, "{}") : normal(m, p);
        g.Store.SetInt(PrefKeys.LevelScore(1), 80);
        Assert.False(Submit(g, client));
        Assert.Null(client.Account);

        fake.Answer = normal;
        Assert.True(Submit(g, client));
        Assert.Equal("p2", client.Account?.PlayerId);
        Assert.Equal(["p2.secret", "p2.secret"], fake.Puts.Skip(2).Select(p => p.auth![7..]));
        Assert.Single(fake.Snapshot(), r => r.method == "POST");
    }

    /// <summary>The view waits for the board, then shows it in pages with the player's own line; unreachable, it says so.</summary>
    [Fact]
    public void The_view_shows_the_online_board_or_says_it_cannot_be_reached()
    {
        var (g, client, fake) = SignedIn();
        using var _ = g;
        // Each name ends in an escaped control character, which the lines checked below must not
        // contain. Scores run from 999 down to 980.
        var entries = string.Join(",", Enumerable.Range(1, 20).Select(i => $"{{\"rank\":{i},\"name\":\"n{i}\\u0007\",\"score\":{1000 - i}}}"));
        fake.Answer = (m, p) => (HttpStatusCode.OK, $"{{\"entries\":[{entries}],\"player\":{{\"rank\":1234,\"score\":5}},\"players\":9999}}");
        client.ShowLeaderboardUI();
        var view = client.View!;
        Assert.Equal(ShellText.Get("leaderboardLoading"), view.gameObject.FindChild("card")!.FindChild("leaderboardEmpty")!.GetComponent<Text>()!.text);
        Wait(g, () => view.Lines().Any());
        Assert.EndsWith("?top=50", fake.Snapshot()[^1].path);
        var lines = view.Lines().ToList();
        Assert.Equal(LeaderboardView.PageRows + 1, lines.Count);
        Assert.Equal(("1", "n1", "999", false), lines[0]);
        Assert.Equal(("1234", "ada", "5", true), lines[^1]);
        // Twenty entries at seven a page make three pages, counted from 0, so the next page starts
        // at rank 8. The player's rank of 1234 lies outside the entries and takes an extra line.
        Assert.Equal((0, 3), view.Page);
        view.Turn(+1);
        Assert.Equal(("8", "n8", "992", false), view.Lines().First());
        view.Close();

        fake.Answer = (_, _) => ((HttpStatusCode)0, "");
        client.ShowLeaderboardUI();
        // The view taken before Close is read again, so reopening has to reuse the same object.
        var message = view.gameObject.FindChild("card")!.FindChild("leaderboardEmpty")!.GetComponent<Text>()!;
        Wait(g, () => message.text == ShellText.Get("leaderboardOffline"));
        Assert.Empty(view.Lines());
    }

    /// <summary>
    /// The flow of a service with attempts: the clock's start opens one, each point of the stroke is timed from the
    /// frame it came in, and the win posts its result naming the attempt with those times. A result saved before
    /// (no attempt behind it) is not sent, and the next level's attempt is opened only after the post.
    /// </summary>
    [Fact]
    public void A_win_posts_its_attempt_and_the_time_of_each_point()
    {
        var (g, client, fake) = SignedIn();
        using var _ = g;
        fake.Attempts = true;
        g.Store.SetInt(PrefKeys.LevelScore(3), 50);
        var stroke = new List<int>();
        client.LevelClockStarted(0, () => stroke);
        double start = Time.timeAsDouble;
        Wait(g, () => fake.Snapshot().Count == 2);
        // A point every 30 frames; one taken back and drawn again is timed again.
        var drawn = new List<double>();
        foreach (var step in new[] { 1, 2, -1, 2, 3 })
        {
            for (int f = 0; f < 30; f++) g.Host.Step();
            if (step < 0) stroke.RemoveAt(stroke.Count - 1);
            else stroke.Add(step);
            drawn.Add(Time.timeAsDouble);
        }
        for (int f = 0; f < 30; f++) g.Host.Step();
        stroke.Add(1);
        double won = Time.timeAsDouble;
        g.Store.SetInt(PrefKeys.LevelScore(0), 117);
        bool? result = null;
        client.ReportResult(new WinResult(0, null, 3, 117, [.. stroke]), new WinChanges(3, true, 1, 167), Const.LEADER_BOARD_ID, r => result = r);
        client.LevelClockStarted(1, () => []);
        Wait(g, () => result is not null && fake.Snapshot().Count == 4);
        Assert.True(result);

        var requests = fake.Snapshot();
        Assert.Equal(["POST /v1/players", "POST /v1/leaderboards/io.unbroken.game.puzzle/attempts/0", "PUT /v1/leaderboards/io.unbroken.game.puzzle/results/0",
            "POST /v1/leaderboards/io.unbroken.game.puzzle/attempts/1"], requests.Select(r => r.method + " " + r.path));
        using var body = JsonDocument.Parse(requests[2].body);
        Assert.Equal("a1", body.RootElement.GetProperty("attemptId").GetString());
        Assert.Equal([1, 2, 3, 1], body.RootElement.GetProperty("path").EnumerateArray().Select(e => e.GetInt32()));
        var times = body.RootElement.GetProperty("times").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        // In the game's clock since the clock started, to a frame: the points as drawn (the second 2, not the first),
        // the last one at the win.
        var want = new[] { drawn[0], drawn[3], drawn[4], won }.Select(t => (long)Math.Round((t - start) * 1000)).ToArray();
        Assert.All(times.Zip(want), p => Assert.InRange(p.First, p.Second - 40, p.Second + 40));
        Assert.Equal(times.Order(), times);
    }

    /// <summary>
    /// A reply that cannot be read ends its call and is said so: one larger than the limit is not read past it, one
    /// with half of a surrogate pair leaves the board on a message, not on "Loading", and posting goes on after it.
    /// </summary>
    [Fact]
    public void Replies_that_cannot_be_read_end_their_call()
    {
        var (g, client, fake) = SignedIn();
        using var _ = g;
        var endless = new EndlessStream();
        fake.Body = () => new StreamContent(endless);
        client.ShowLeaderboardUI();
        var view = client.View!;
        var message = view.gameObject.FindChild("card")!.FindChild("leaderboardEmpty")!.GetComponent<Text>()!;
        Wait(g, () => message.text == ShellText.Get("leaderboardOffline"));
        Assert.InRange(endless.Served, 1, OnlineScoresApi.MaxReplyBytes + 64 * 1024);
        view.Close();

        fake.Body = null;
        var normal = fake.Answer;
        fake.Answer = (_, _) => (HttpStatusCode.OK, "{\"entries\":[{\"rank\":1,\"name\":\"\\ud800\",\"score\":5}],\"player\":null,\"players\":1}");
        client.ShowLeaderboardUI();
        Wait(g, () => message.text == ShellText.Get("leaderboardOffline"));

        // An account the client cannot read is not made; the next round makes one.
        fake.Answer = (m, p) => m == "POST" && p == "/v1/players" ? (HttpStatusCode.Created, "{\"playerId\":\"\\udc00\",\"token\":\"x\"}") : normal(m, p);
        client.LevelClockStarted(0, () => []);
        Wait(g, () => fake.Snapshot().Count(r => r.path == "/v1/players") == 1 && !client.IsPosting);
        Assert.Null(client.Account);
        fake.Answer = normal;
        client.LevelClockStarted(0, () => []);
        Wait(g, () => client.Account is not null);
        Assert.StartsWith("p", client.Account!.PlayerId);
    }

    /// <summary>A reply body that never ends, counting what was read of it.</summary>
    private sealed class EndlessStream : Stream
    {
        public long Served;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, (byte)' ', offset, count);
            Interlocked.Add(ref Served, count);
            return count;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// The condition is evaluated once more after the loop, so it must stay true once met; a
    /// timeout fails here rather than in the caller.
    /// </summary>
    private static void Wait(GameTestHost g, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            g.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done());
    }
}
