using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Unbroken.Scores.Tests;

/// <summary>Ranks from the counts at every width of bucket, on totals spread over the whole range, and stores of the earlier counts.</summary>
[Collection("postgres")]
public sealed class RankTests(PostgresFixture pg) : StoreTests(pg)
{
    private const string Board = ServiceOptions.DefaultBoard;
    private static readonly CancellationToken None = CancellationToken.None;

    /// <summary>Every total at and beside the edge of a bucket of each width, the ends of the range, ties, and a spread drawn over it.</summary>
    private static List<int> WideSpread()
    {
        var totals = new List<int> { 0, 0, 1, 31200, 31200, 31199 };
        foreach (int edge in new[] { 16, 32, 256, 512, 4096, 8192, 12288, 16 * 4096 / 4 })
            totals.AddRange([edge - 1, edge, edge, edge + 1]);
        var rng = new Random(28);
        for (int i = 0; i < 60; i++) totals.Add(rng.Next(0, 31201));
        return totals;
    }

    /// <summary>Each player's rank is one plus the players with a greater total, and the board counts them all.</summary>
    private static async Task AssertRanks(ScoreStore store, Dictionary<string, long> totals, string when)
    {
        foreach (var (player, total) in totals)
        {
            var view = await store.BoardAsync(Board, 3, player, None);
            var want = (1 + totals.Values.LongCount(t => t > total), total);
            Assert.True(view.Player == want, $"{when}: {player} with {total} is {view.Player}, want {want}");
            Assert.Equal(totals.Count, view.Players);
        }
        var top = await store.BoardAsync(Board, 3, null, None);
        Assert.Equal(totals.Values.OrderDescending().Take(3), top.Entries.Select(e => e.Score));
    }

    /// <summary>
    /// Totals over the whole range, then moved across the edges of buckets (up by a post, down by a result removed),
    /// and a player removed: every rank stays right. On PostgreSQL each state is read before the changes are folded
    /// into the counts and after.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Ranks_stay_right_across_bucket_edges_at_a_wide_spread(string kind)
    {
        using var store = ScoreStore.Open(NewStore(kind));
        var totals = new Dictionary<string, long>();
        async Task Check(string when)
        {
            await AssertRanks(store, totals, when + (kind == "postgres" ? ", not folded" : ""));
            if (kind != "postgres") return;
            Assert.True(await store.FoldCountsAsync(None) > 0, when + ": nothing to fold");
            await AssertRanks(store, totals, when + ", folded");
        }

        var spread = WideSpread();
        for (int i = 0; i < spread.Count; i++)
        {
            var id = "p" + i;
            await store.AddPlayerAsync(id, "player " + i, new byte[32], None);
            totals[id] = await store.PostAsync(Board, id, 0, spread[i], null, None);
        }
        Assert.Equal(spread.Select(t => (long)t).Order(), totals.Values.Order());
        await Check("seeded");

        // Up across an edge of each width, one to a tie, one past the top; and a worse result that changes nothing.
        var moves = new (string player, int level, int seconds)[] { ("p2", 1, 15), ("p6", 1, 1), ("p10", 1, 4096), ("p14", 1, 2), ("p3", 1, 1), ("p20", 1, 3) };
        foreach (var (player, level, seconds) in moves) totals[player] = await store.PostAsync(Board, player, level, seconds, null, None);
        Assert.Equal(totals["p2"], await store.PostAsync(Board, "p2", 1, 3, null, None));
        await Check("moved up");

        // Down across edges: the results on level 0 removed leave the moved players with their level 1 alone.
        foreach (var (player, _, seconds) in moves.Take(4))
        {
            Assert.Equal(1, await store.RemoveResultAsync(player, 0, Board, None));
            totals[player] = seconds;
        }
        Assert.True(await store.RemovePlayerAsync("p7", None));
        totals.Remove("p7");
        Assert.Equal(1, await store.RemoveResultAsync("p8", 0, null, None));
        totals.Remove("p8");
        await Check("moved down and removed");
    }

    /// <summary>
    /// A store of the earlier build, with its counts by band and exact total, opened by two instances at once: the
    /// counts are made from the totals once, and the ranks are right and stay right as posts go on.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_store_of_the_earlier_counts_is_brought_over_once_by_two_instances_at_once(string kind)
    {
        var file = NewStore(kind);
        var spread = WideSpread();
        await using (var conn = Raw(file))
        {
            await conn.OpenAsync();
            string blob = kind == "postgres" ? "bytea" : "BLOB";
            var earlier = new List<string>
            {
                $"CREATE TABLE players (id text PRIMARY KEY, name text NOT NULL, token_hash {blob} NOT NULL, created bigint NOT NULL)",
                "CREATE TABLE results (board text NOT NULL, player text NOT NULL, level integer NOT NULL, seconds integer NOT NULL, PRIMARY KEY (board, player, level))",
                "CREATE TABLE totals (board text NOT NULL, player text NOT NULL, total integer NOT NULL, PRIMARY KEY (board, player))",
                "CREATE TABLE total_counts (board text NOT NULL, total integer NOT NULL, shard integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (board, total, shard))",
                "CREATE TABLE band_counts (board text NOT NULL, band integer NOT NULL, shard integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (board, band, shard))",
            };
            for (int i = 0; i < spread.Count; i++)
            {
                earlier.Add($"INSERT INTO players VALUES ('p{i}', 'player {i}', {(kind == "postgres" ? "'\\x00'::bytea" : "x'00'")}, 0)");
                earlier.Add($"INSERT INTO results VALUES ('{Board}', 'p{i}', 0, {spread[i]})");
                earlier.Add($"INSERT INTO totals VALUES ('{Board}', 'p{i}', {spread[i]})");
            }
            earlier.Add($"INSERT INTO band_counts VALUES ('{Board}', 0, 0, 1)");
            foreach (var sql in earlier)
            {
                await using var cmd = conn.CreateCommand();
                cmd.CommandText = sql;
                await cmd.ExecuteNonQueryAsync();
            }
        }

        var both = await Task.WhenAll(Task.Run(() => ScoreStore.Open(file)), Task.Run(() => ScoreStore.Open(file)));
        using var one = both[0];
        using var two = both[1];
        var totals = Enumerable.Range(0, spread.Count).ToDictionary(i => "p" + i, i => (long)spread[i]);
        await AssertRanks(one, totals, "brought over");
        totals["p5"] = await two.PostAsync(Board, "p5", 1, 100, null, None);
        if (kind == "postgres") await one.FoldCountsAsync(None);
        await AssertRanks(two, totals, "after a post");
        // A third start finds the step made and leaves the counts as they are.
        using (ScoreStore.Open(file)) { }
        await AssertRanks(one, totals, "started again");

        await using var check = Raw(file);
        await check.OpenAsync();
        await using var steps = check.CreateCommand();
        steps.CommandText = "SELECT count(*) FROM schema_steps";
        Assert.Equal(1L, Convert.ToInt64(await steps.ExecuteScalarAsync()));
    }

    private static DbConnection Raw(string store) => store.StartsWith("postgres:", StringComparison.Ordinal)
        ? new NpgsqlConnection(store["postgres:".Length..])
        : new SqliteConnection("Data Source=" + store["sqlite:".Length..]);
}
