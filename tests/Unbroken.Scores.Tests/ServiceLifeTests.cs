using System.Net;

namespace Unbroken.Scores.Tests;

[Collection("postgres")]
public sealed class ServiceLifeTests(PostgresFixture pg) : StoreTests(pg)
{
    /// <summary>
    /// Past its allowance a player gets 429 however the token's header is spelled, while another player goes on;
    /// sign-ups and addresses have their own allowance.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Over_the_limit_gets_429(string store)
    {
        var file = NewStore(store);
        await using (var s = await ServiceHost.StartAsync(file, "--rate-per-token", "6", "--signups-per-address", "2"))
        {
            var (_, a) = await s.NewPlayerAsync("ada");
            var (_, b) = await s.NewPlayerAsync("bob");
            Assert.Equal(HttpStatusCode.TooManyRequests, (await s.SendAsync(HttpMethod.Post, "/v1/players", "{\"name\":\"cy\"}")).status);
            // Each post is two requests: the attempt and the result.
            for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(a, 0, 10 + i, TestLevels.Triangle)).status);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await s.PostResultAsync(a, 0, 50, TestLevels.Triangle)).status);
            foreach (var spelling in new[] { "BeArEr " + a, "Bearer   " + a, "bearer " + a + "  ", "BEARER " + a })
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/leaderboards/" + ServiceOptions.DefaultBoard + "/attempts/0");
                req.Headers.TryAddWithoutValidation("Authorization", spelling);
                using var res = await s.Http.SendAsync(req);
                Assert.True(res.StatusCode == HttpStatusCode.TooManyRequests, $"'{spelling}': {(int)res.StatusCode}");
            }
            // A wrong token spends no player's allowance.
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostResultAsync("nobody.secret", 0, 10, TestLevels.Triangle)).status);
            Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(b, 0, 10, TestLevels.Triangle)).status);
        }
        await using (var s = await ServiceHost.StartAsync(file, "--rate-per-address", "4"))
        {
            for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/" + ServiceOptions.DefaultBoard)).status);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await s.SendAsync(HttpMethod.Get, "/v1/leaderboards/" + ServiceOptions.DefaultBoard)).status);
            Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Get, "/healthz")).status);
        }
    }

    /// <summary>Addresses are counted as one machine has them: an IPv6 address by its /64, an IPv4 one whole, mapped or not.</summary>
    [Theory]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:fffe", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::ffff:192.0.2.7", "192.0.2.7")]
    [InlineData("192.0.2.7", "192.0.2.7")]
    public void Addresses_are_counted_by_network(string address, string key) =>
        Assert.Equal(key, RateLimits.AddressKey(IPAddress.Parse(address)));

    /// <summary>A stopped service started again on the same store has every player, token, result and rank.</summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_restart_loses_nothing(string store)
    {
        var file = NewStore(store);
        string id, token;
        await using (var s = await ServiceHost.StartAsync(file))
        {
            (id, token) = await s.NewPlayerAsync("ada");
            var (_, other) = await s.NewPlayerAsync("bob");
            await s.PostResultAsync(token, 0, 60, TestLevels.Triangle);
            await s.PostResultAsync(other, 0, 80, TestLevels.Triangle);
        }
        await using (var s = await ServiceHost.StartAsync(file))
        {
            var board = await s.BoardAsync(10, id);
            Assert.Equal(2, board.GetProperty("players").GetInt64());
            Assert.Equal(2, board.GetProperty("player").GetProperty("rank").GetInt64());
            var (status, body) = await s.PostResultAsync(token, 1, 40, TestLevels.Square);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(100, body.GetProperty("total").GetInt64());
            Assert.Equal(1, (await s.BoardAsync(10, id)).GetProperty("player").GetProperty("rank").GetInt64());
        }
    }

    /// <summary>
    /// Two instances on one store, posts of many players spread over both at once: every best is kept, every total is the sum of its bests, and every rank and the player count
    /// agree with a count made from the totals.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Two_instances_at_once_lose_no_result(string store)
    {
        var file = NewStore(store);
        await using var one = await ServiceHost.StartAsync(file);
        await using var two = await ServiceHost.StartAsync(file);
        var rng = new Random(19);
        var players = new List<(string id, string token)>();
        for (int i = 0; i < 40; i++) players.Add(await (i % 2 == 0 ? one : two).NewPlayerAsync("p" + i));

        var posts = new List<(int player, int level, int seconds)>();
        for (int i = 0; i < 600; i++) posts.Add((rng.Next(players.Count), rng.Next(2), rng.Next(0, 120)));
        // A player plays one level at a time, so each player's posts go one after another; the players all at once.
        // Each attempt is opened on one instance and its result posted to the other.
        var statuses = (await Task.WhenAll(posts.Select((p, i) => (p, i)).GroupBy(x => x.p.player).Select(async g =>
        {
            var got = new List<HttpStatusCode>();
            foreach (var (p, i) in g)
            {
                var (opener, poster) = i % 2 == 0 ? (one, two) : (two, one);
                var path = p.level == 0 ? TestLevels.Triangle : TestLevels.Square;
                var (_, attempt) = await opener.OpenAttemptAsync(players[p.player].token, p.level);
                got.Add((await poster.PostResultAsync(players[p.player].token, p.level, p.seconds, path, attempt, ServiceHost.TimesFor(path, p.seconds))).status);
            }
            return got;
        }))).SelectMany(x => x);
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));

        var want = new Dictionary<int, long>();
        foreach (var g in posts.GroupBy(p => p.player))
            want[g.Key] = g.Where(p => p.level == 0).Select(p => (long)p.seconds).DefaultIfEmpty(0).Max()
                + g.Where(p => p.level == 1).Select(p => (long)p.seconds).DefaultIfEmpty(0).Max();
        foreach (var (p, total) in want)
        {
            var board = await (p % 2 == 0 ? two : one).BoardAsync(1, players[p].id);
            Assert.Equal(total, board.GetProperty("player").GetProperty("score").GetInt64());
            Assert.Equal(1 + want.Values.Count(t => t > total), board.GetProperty("player").GetProperty("rank").GetInt64());
            Assert.Equal(want.Count, board.GetProperty("players").GetInt64());
        }
    }
}
