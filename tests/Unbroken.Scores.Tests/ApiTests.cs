/*
 * Drives the score service through HTTP requests and checks the status, the JSON reply and the
 * leaderboard that results. Each test runs once for every store that Stores yields: it starts a
 * ServiceHost on that store, signs players up for an id and a token, posts results and reads the
 * board back. Tests count players and compare whole boards, so each relies on a store that starts
 * empty. Valid results go through PostResultAsync, because a bare PUT without an attempt is
 * refused even when its stroke and time are right.
 */
using System.Net;
using System.Text.Json;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Tests;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with one another, so tests that
/// share the database fixture take turns.
/// </summary>
[Collection("postgres")]
public sealed class ApiTests(PostgresFixture pg) : StoreTests(pg)
{
    private const string Board = "/v1/leaderboards/" + ServiceOptions.DefaultBoard;

    /// <summary>Every status the interface names and the reason of each refusal, one request each, on a board with one player.</summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Each_request_gets_its_status(string store)
    {
        // The host is disposed when the test ends, also when an assertion fails on the way.
        await using var s = await ServiceHost.StartAsync(NewStore(store));
        var (id, token) = await s.NewPlayerAsync("ada");
        var (otherId, otherToken) = await s.NewPlayerAsync("bob");
        // Long enough to pass the service's limit on body size, so both sign-up and renaming must
        // answer 413 before they judge the name.
        string big = "{\"name\":\"" + new string('x', 20_000) + "\"}";
        // A token is the player's id, a dot and a secret. This one joins ada's id to bob's secret,
        // so both halves exist but do not belong together. It must be refused as "not valid",
        // while a token without that shape, such as "garbage", gets "a Bearer token is needed".
        string wrongSecret = id + "." + otherToken[(otherToken.IndexOf('.') + 1)..];
        // A complete stroke of level 0, the triangle, at an allowed time. Rows about tokens,
        // boards and level numbers use it so that the body cannot be what got them refused.
        const string ok = "{\"secondsLeft\":100,\"path\":[1,2,3,1]}";

        // The reasons are written out here, so a change of wording in the service fails the test.
        // NoAttempt is the one taken from the service itself.
        const string wantName = "want {\"name\": \"...\"}";
        const string wantResult = "want {\"secondsLeft\": whole number, \"path\": [node numbers], \"attemptId\": \"...\", \"times\": [milliseconds]}";
        const string wantNumbers = "the path holds node numbers only and times whole milliseconds only";
        const string notJson = "the body is not JSON", noLevel = "no such level", badTop = "top must be a whole number from 1 to 100";
        // The colon and blank at the end matter: the loop below treats a reason that ends this way
        // as a prefix. Rows that must match in full append the rest, as with the path 1,2,3, which
        // travels 2 of the triangle's 3 links.
        const string notStroke = "the path is not a complete stroke of this level: ";
        // The rows with a bad stroke or time carry no attempt either, yet expect their own reason.
        // So the service must check stroke and time first, and this reason appears only when both
        // are right, as for the plain valid body.
        const string noAttempt = Routes.ResultRoutes.NoAttempt;

        // Each request with its status and, for a refusal, the exact reason in its {"error": ...} body.
        var cases = new (HttpMethod method, string path, string? body, string? token, HttpStatusCode want, string? why)[]
        {
            (HttpMethod.Get, "/healthz", null, null, HttpStatusCode.OK, null),
            (HttpMethod.Post, "/v1/players", "{\"name\":\"cy\"}", null, HttpStatusCode.Created, null),
            (HttpMethod.Post, "/v1/players", "{\"name\":", null, HttpStatusCode.BadRequest, notJson),
            (HttpMethod.Post, "/v1/players", "{\"name\":7}", null, HttpStatusCode.BadRequest, wantName),
            (HttpMethod.Post, "/v1/players", "{\"name\":null}", null, HttpStatusCode.BadRequest, wantName),
            (HttpMethod.Post, "/v1/players", "{\"Name\":\"cy\"}", null, HttpStatusCode.BadRequest, wantName),
            (HttpMethod.Post, "/v1/players", "[]", null, HttpStatusCode.BadRequest, wantName),
            (HttpMethod.Post, "/v1/players", big, null, HttpStatusCode.RequestEntityTooLarge, "the body is too large"),
            (HttpMethod.Put, Board + "/results/0", ok, null, HttpStatusCode.Unauthorized, "a Bearer token is needed"),
            (HttpMethod.Put, Board + "/results/0", ok, "garbage", HttpStatusCode.Unauthorized, "a Bearer token is needed"),
            (HttpMethod.Put, Board + "/results/0", ok, "nobody.secret", HttpStatusCode.Unauthorized, "the token is not valid"),
            (HttpMethod.Put, Board + "/results/0", ok, wrongSecret, HttpStatusCode.Unauthorized, "the token is not valid"),
            (HttpMethod.Put, "/v1/leaderboards/io.other.game.board/results/0", ok, token, HttpStatusCode.NotFound, "no such board"),
            (HttpMethod.Put, Board + "/results/3", ok, token, HttpStatusCode.NotFound, noLevel),
            (HttpMethod.Put, Board + "/results/2", ok, token, HttpStatusCode.NotFound, noLevel),
            (HttpMethod.Put, Board + "/results/-1", ok, token, HttpStatusCode.NotFound, noLevel),
            (HttpMethod.Put, Board + "/results/x", ok, token, HttpStatusCode.NotFound, noLevel),
            (HttpMethod.Put, Board + "/results/99999999999999", ok, token, HttpStatusCode.NotFound, noLevel),
            (HttpMethod.Put, Board + "/results/0", "not json", token, HttpStatusCode.BadRequest, notJson),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":1.5,\"path\":[1,2,3,1]}", token, HttpStatusCode.BadRequest, wantResult),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":\"100\",\"path\":[1,2,3,1]}", token, HttpStatusCode.BadRequest, wantResult),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[\"1\",2,3,1]}", token, HttpStatusCode.BadRequest, wantNumbers),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[1,2,null,1]}", token, HttpStatusCode.BadRequest, wantNumbers),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100}", token, HttpStatusCode.BadRequest, wantResult),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":null}", token, HttpStatusCode.BadRequest, wantResult),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[" + string.Join(",", Enumerable.Repeat(1, 5000)) + "]}", token, HttpStatusCode.BadRequest, wantResult),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[1,2,3]}", token, HttpStatusCode.UnprocessableEntity, notStroke + "the answer path travels 2 of the 3 links"),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[1,2,3,1,2]}", token, HttpStatusCode.UnprocessableEntity, notStroke),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[1,9]}", token, HttpStatusCode.UnprocessableEntity, notStroke),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":121,\"path\":[1,2,3,1]}", token, HttpStatusCode.UnprocessableEntity, "secondsLeft must be from 0 to 120"),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":-1,\"path\":[1,2,3,1]}", token, HttpStatusCode.UnprocessableEntity, "secondsLeft must be from 0 to 120"),
            (HttpMethod.Put, Board + "/results/1", "{\"secondsLeft\":120,\"path\":[1,2,3,4,1,3]}", token, HttpStatusCode.UnprocessableEntity, "5 links cannot be drawn that fast: at most 119 seconds can be left"),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[1,2147483647,3,1]}", token, HttpStatusCode.UnprocessableEntity, notStroke + "point 1 is node 2147483647, and the level's nodes are 1 to 3"),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[1000000000,2,3,1]}", token, HttpStatusCode.UnprocessableEntity, notStroke),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[0,2,3,1]}", token, HttpStatusCode.UnprocessableEntity, notStroke),
            (HttpMethod.Put, Board + "/results/0", "{\"secondsLeft\":100,\"path\":[1,2,3,1],\"secondsLeft\":120}", token, HttpStatusCode.BadRequest, "the key \"secondsLeft\" appears twice"),
            (HttpMethod.Put, Board + "/results/1", "{\"secondsLeft\":119,\"path\":[3,1,4,3,2,1]}", token, HttpStatusCode.UnprocessableEntity, noAttempt),
            (HttpMethod.Put, Board + "/results/0", ok, token, HttpStatusCode.UnprocessableEntity, noAttempt),
            (HttpMethod.Get, Board, null, null, HttpStatusCode.OK, null),
            (HttpMethod.Get, Board + "?top=100&player=" + otherId, null, null, HttpStatusCode.OK, null),
            (HttpMethod.Get, Board + "?top=0", null, null, HttpStatusCode.BadRequest, badTop),
            (HttpMethod.Get, Board + "?top=101", null, null, HttpStatusCode.BadRequest, badTop),
            (HttpMethod.Get, Board + "?top=ten", null, null, HttpStatusCode.BadRequest, badTop),
            (HttpMethod.Get, Board + "?top=1&top=2", null, null, HttpStatusCode.BadRequest, badTop),
            (HttpMethod.Get, Board + "?player=", null, null, HttpStatusCode.BadRequest, "player must be one player id"),
            (HttpMethod.Get, Board + "?player=%00", null, null, HttpStatusCode.BadRequest, "player must be one player id"),
            (HttpMethod.Get, Board + "?player=a%20b", null, null, HttpStatusCode.BadRequest, "player must be one player id"),
            (HttpMethod.Post, Board + "/attempts/0", null, null, HttpStatusCode.Unauthorized, "a Bearer token is needed"),
            (HttpMethod.Post, Board + "/attempts/2", null, token, HttpStatusCode.NotFound, noLevel),
            (HttpMethod.Post, "/v1/leaderboards/nope/attempts/0", null, token, HttpStatusCode.NotFound, "no such board"),
            (HttpMethod.Get, "/v1/leaderboards/nope", null, null, HttpStatusCode.NotFound, "no such board"),
            (HttpMethod.Patch, "/v1/players/me", "{\"name\":\"ada\"}", null, HttpStatusCode.Unauthorized, "a Bearer token is needed"),
            (HttpMethod.Patch, "/v1/players/me", "{\"name\":\"ada\"}", wrongSecret, HttpStatusCode.Unauthorized, "the token is not valid"),
            (HttpMethod.Patch, "/v1/players/me", "{\"name\":7}", token, HttpStatusCode.BadRequest, wantName),
            (HttpMethod.Patch, "/v1/players/me", "{\"name\":", token, HttpStatusCode.BadRequest, notJson),
            (HttpMethod.Patch, "/v1/players/me", big, token, HttpStatusCode.RequestEntityTooLarge, "the body is too large"),
            (HttpMethod.Patch, "/v1/players/me", "{\"name\":\"\\u200B \"}", token, HttpStatusCode.UnprocessableEntity, "the name shows as blank: it needs a letter, digit or sign that can be seen"),
            (HttpMethod.Patch, "/v1/players/me", "{\"name\":\"ada\"}", token, HttpStatusCode.OK, null),
        };
        // Mismatches are collected and asserted once after the loop, so a single run shows every
        // row that went wrong instead of the first alone.
        var wrong = new List<string>();
        foreach (var c in cases)
        {
            var (status, body) = await s.SendAsync(c.method, c.path, c.body, c.token);
            // Stays null when the reply is not an object or has no "error" key. A row that expects
            // success has no reason, and so also fails if an error comes along with the right
            // status.
            string? error = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("error", out var e) ? e.GetString() : null;
            // A reason that ends in ": " is the start of one: what follows comes from the level's own check.
            bool reasonRight = c.why is null ? error is null : c.why.EndsWith(": ", StringComparison.Ordinal) ? error?.StartsWith(c.why, StringComparison.Ordinal) == true : error == c.why;
            // Path and body are cut to 60 and 50 characters for the message, since one of the
            // bodies runs to over 20,000.
            if (status != c.want || !reasonRight)
                wrong.Add($"{c.method} {c.path[..Math.Min(c.path.Length, 60)]} {c.body?[..Math.Min(c.body.Length, 50)]}: {(int)status} {error}, want {(int)c.want} {c.why}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The same stroke and time were refused above for want of an attempt. 119 is also the most
        // that level 1 allows for its 5 links, so this tests the limit from its allowed side.
        Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(token, 1, 119, [3, 1, 4, 3, 2, 1])).status);
        Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(token, 0, 100, TestLevels.Triangle)).status);

        var board = await s.BoardAsync(10, id);
        // 119 from level 1 and 100 from level 0 make 219; any refused request that had still been
        // stored could have changed this sum.
        Assert.Equal(219, board.GetProperty("player").GetProperty("score").GetInt64());
        // Sign-up alone does not put a player on the board: bob and cy exist by now, but only ada
        // has a result, so the count is 1 and bob's own entry below is null.
        Assert.Equal(1, board.GetProperty("players").GetInt64());
        Assert.Equal(JsonValueKind.Null, (await s.BoardAsync(10, otherId)).GetProperty("player").ValueKind);
    }

    /// <summary>A refusal says why: the stroke that is not one, the time no hand can make.</summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Refusals_give_the_reason_and_change_nothing(string store)
    {
        await using var s = await ServiceHost.StartAsync(NewStore(store));
        var (id, token) = await s.NewPlayerAsync("ada");
        // Gives the player a score of 50 first, so that the last check has something a wrongly
        // stored result would change.
        Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(token, 0, 50, TestLevels.Triangle)).status);

        // This path goes along the link 1-2 and back, and never reaches node 3.
        var (status, body) = await s.PostResultAsync(token, 0, 110, [1, 2, 1]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains("not a complete stroke", body.GetProperty("error").GetString());
        (status, body) = await s.PostResultAsync(token, 1, 120, TestLevels.Square);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains("at most 119", body.GetProperty("error").GetString());

        // Either refused result would show here: 110 would replace the 50 on level 0, and 120 on
        // level 1 would raise the total to 170.
        Assert.Equal(50, (await s.BoardAsync(10, id)).GetProperty("player").GetProperty("score").GetInt64());
    }

    /// <summary>The best of each level counts, a worse time changes nothing, and the total is their sum whatever is posted.</summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Best_per_level_and_their_sum(string store)
    {
        await using var s = await ServiceHost.StartAsync(NewStore(store));
        var (id, token) = await s.NewPlayerAsync("ada");
        // Each row gives the total expected after it. 80 does not replace 90 on level 0; 100 on
        // level 1 makes 190; 95 on level 0 replaces 90 and makes 195, although its stroke runs
        // another way round. The last row shows that 0 seconds left is accepted but does not lower
        // the 100 already held.
        var steps = new (int level, int seconds, int[] path, long total)[]
        {
            (0, 90, TestLevels.Triangle, 90),
            (0, 80, TestLevels.Triangle, 90),
            (1, 100, TestLevels.Square, 190),
            (0, 95, [3, 2, 1, 3], 195),
            (1, 0, TestLevels.Square, 195),
        };
        foreach (var (level, seconds, path, total) in steps)
        {
            var (status, body) = await s.PostResultAsync(token, level, seconds, path);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(total, body.GetProperty("total").GetInt64());
        }
        // A "total" in the body is not read: only results count.
        var (_, attemptId) = await s.OpenAttemptAsync(token, 0);
        // Sent by hand to get the extra "total" into the body. It still carries an opened attempt
        // and matching times, because a refusal would have no total to read back. Its 1 second is
        // below the 95 already held, so the true total remains 195.
        var forged = await s.SendAsync(HttpMethod.Put, "/v1/leaderboards/" + ServiceOptions.DefaultBoard + "/results/0",
            JsonSerializer.Serialize(new { secondsLeft = 1, path = TestLevels.Triangle, attemptId, times = ServiceHost.TimesFor(TestLevels.Triangle, 1), total = 99999 }), token);
        Assert.Equal(195, forged.body.GetProperty("total").GetInt64());
        Assert.Equal(195, (await s.BoardAsync(10, id)).GetProperty("player").GetProperty("score").GetInt64());
    }

    /// <summary>Ranks: equal totals share one, the next rank counts everyone above; the player's own place beyond the top lines.</summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Ties_share_a_rank_and_a_player_below_the_top_gets_theirs(string store)
    {
        await using var s = await ServiceHost.StartAsync(NewStore(store));
        // Everyone plays level 0 alone, so the seconds are also the total: three players at 100,
        // two at 90, then 30 and 5.
        var totals = new[] { ("ann", 100), ("ben", 100), ("cat", 90), ("dan", 100), ("eve", 30), ("fay", 90), ("gus", 5) };
        // Keeps the ids for the board queries below; a token is needed only while its player's
        // result is posted.
        var ids = new Dictionary<string, string>();
        foreach (var (name, seconds) in totals)
        {
            var (id, token) = await s.NewPlayerAsync(name);
            ids[name] = id;
            Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(token, 0, seconds, TestLevels.Triangle)).status);
        }
        var board = await s.BoardAsync(5, ids["gus"]);
        var lines = board.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("score").GetInt64())).ToArray();
        // Both players at 90 have three above them, so they rank 4 and the ranks 2 and 3 are not
        // used. Names are left out of the comparison, so the order among equal scores is not fixed
        // by this test.
        Assert.Equal(new (long, long)[] { (1, 100), (1, 100), (1, 100), (4, 90), (4, 90) }, lines);
        // The board was asked for five lines and gus comes seventh, so his place can be found only
        // in the separate player entry.
        Assert.Equal(7, board.GetProperty("player").GetProperty("rank").GetInt64());
        Assert.Equal(7, board.GetProperty("players").GetInt64());
        // With a single line asked for, fay at 90 still gets rank 4 for the three above her, and
        // eve at 30 gets 6 for the five above her.
        Assert.Equal(4, (await s.BoardAsync(1, ids["fay"])).GetProperty("player").GetProperty("rank").GetInt64());
        Assert.Equal(6, (await s.BoardAsync(1, ids["eve"])).GetProperty("player").GetProperty("rank").GetInt64());
    }

    /// <summary>Names are cleaned before they are kept: no control or hidden characters, bounded, never empty.</summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Names_are_cleaned(string store)
    {
        await using var s = await ServiceHost.StartAsync(NewStore(store));
        // Characters that show as blank count as spaces, runs of spaces shrink to one, and the
        // ends are trimmed. Of seven accents on one letter three stay, and an accent with no
        // letter before it goes. After 31 z's an accented e does not fit, and is dropped whole
        // rather than kept without its accent. A name that looks like SQL is kept letter for
        // letter.
        var cases = new (string raw, string kept)[]
        {
            ("  ada\u0000\u0007 \n lovelace ", "ada lovelace"),
            ("\u202Eevil\u200B", "evil"),
            (new string('z', 80), new string('z', PlayerNames.MaxLength)),
            ("\u3164ann\u2800\u2800lee\u115F", "ann lee"),
            ("zo\u0301\u0301\u0301\u0301\u0301\u0301\u0301e", "zo\u0301\u0301\u0301e"),
            ("\u0301x\u034F\u2060y", "xy"),
            (new string('z', 31) + "e\u0301", new string('z', 31)),
            ("Robert'); DROP TABLE players;--", "Robert'); DROP TABLE players;--"),
        };
        foreach (var (raw, kept) in cases)
        {
            var (status, body) = await s.SendAsync(HttpMethod.Post, "/v1/players", JsonSerializer.Serialize(new { name = raw }));
            Assert.Equal(HttpStatusCode.Created, status);
            Assert.Equal(kept, body.GetProperty("name").GetString());
            // Each player needs a result, since the board lists only those who have one.
            Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(body.GetProperty("token").GetString()!, 0, 10, TestLevels.Triangle)).status);
        }
        // All have the same 10 seconds, so their order is open and the names are compared as sets.
        // A top of 10 has room for all eight.
        var names = (await s.BoardAsync(10)).GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToHashSet();
        Assert.Equal(cases.Select(c => c.kept).ToHashSet(), names);

        // A name that shows as blank is refused, whatever hides in it.
        foreach (var blank in new[] { "", "   ", "\u0001\u0002", "\u3164\u3164", "\u2800", "\u115F\u1160\uFFA0", "\u0301\u0301\u0301", "\u200B\u2060\u202E", "\u034F\u17B4" })
        {
            var (status, body) = await s.SendAsync(HttpMethod.Post, "/v1/players", JsonSerializer.Serialize(new { name = blank }));
            // The name goes into the message as JSON, which escapes these characters; printed as
            // they are, most could not be told apart.
            Assert.True(status == HttpStatusCode.UnprocessableEntity, $"{JsonSerializer.Serialize(blank)}: {(int)status}");
            Assert.StartsWith("the name shows as blank", body.GetProperty("error").GetString());
        }
        Assert.Equal(cases.Length, (await s.BoardAsync(10)).GetProperty("players").GetInt64());
    }

    /// <summary>
    /// A player renamed through their token goes by the new name on the board, their score kept, the name cleaned and
    /// bounded as at sign-up; a blank one is refused and the old name stays; nobody else's name changes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_player_renames_themselves_and_the_board_shows_the_new_name(string store)
    {
        await using var s = await ServiceHost.StartAsync(NewStore(store));
        var (id, token) = await s.NewPlayerAsync("ada");
        // The second player is there to show that a rename touches one name only; with 90 points
        // bob must stay in second place, unchanged, after each rename.
        var (_, other) = await s.NewPlayerAsync("bob");
        Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(token, 0, 100, TestLevels.Triangle)).status);
        Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(other, 0, 90, TestLevels.Triangle)).status);

        // The three names are applied one after another to the same player. The direction mark and
        // line break vanish from the first, the second is cut to the maximum length, and the check
        // mark in the third stays because it is a sign that can be seen.
        foreach (var (raw, kept) in new[] { ("  Ada \u202E\n Lovelace ", "Ada Lovelace"), (new string('q', 80), new string('q', PlayerNames.MaxLength)), ("Ada ✓", "Ada ✓") })
        {
            var (status, body) = await s.SendAsync(HttpMethod.Patch, "/v1/players/me", JsonSerializer.Serialize(new { name = raw }), token);
            Assert.Equal(HttpStatusCode.OK, status);
            // The id must be the same as at sign-up: a rename changes the player and does not make
            // a new one.
            Assert.Equal((id, kept), (body.GetProperty("playerId").GetString(), body.GetProperty("name").GetString()));
            var board = await s.BoardAsync(10, id);
            // The result was posted under the first name, so the board must show the player's
            // present name and not the one in use when the score was made.
            Assert.Equal([(kept, 100L), ("bob", 90L)], board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("name").GetString(), e.GetProperty("score").GetInt64())));
            Assert.Equal(1, board.GetProperty("player").GetProperty("rank").GetInt64());
        }
        var (blank, _) = await s.SendAsync(HttpMethod.Patch, "/v1/players/me", JsonSerializer.Serialize(new { name = "\u3164 \u2800" }), token);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, blank);
        // The blank name was refused, so the last accepted one still stands.
        Assert.Equal(["Ada ✓", "bob"], (await s.BoardAsync(10)).GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
    }

    /// <summary>
    /// Bodies that are not JSON text of the interface are refused with the reason, never a 500: another content type,
    /// bytes that are not UTF-8, half of a surrogate pair, a key twice. Nothing is logged for any of them.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Bodies_that_are_not_json_text_are_refused(string store)
    {
        // Handed to the host below, so that the test can read whatever the service logs while it
        // handles these requests.
        var log = new ListLog();
        await using var s = await ServiceHost.StartWithAsync(NewStore(store), null, log);
        var (_, token) = await s.NewPlayerAsync("ada");
        var utf8 = System.Text.Encoding.UTF8;
        const string json = "application/json";
        const string notJsonType = "the body must be sent as application/json", halfPair = "the body holds a string that is not valid text (half of a surrogate pair)";
        // Bodies are bytes because one of them cannot be a string: 0xFF never occurs in UTF-8. The
        // half pairs are written as JSON escapes, so their bytes are plain ASCII and the fault
        // appears only when the string is decoded. A charset other than UTF-8 is refused even
        // though the text under it would read the same.
        var cases = new (string path, byte[] body, string? type, HttpStatusCode want, string why)[]
        {
            ("/v1/players", utf8.GetBytes("{\"name\":\"cy\"}"), "text/plain", HttpStatusCode.UnsupportedMediaType, notJsonType),
            ("/v1/players", utf8.GetBytes("name=cy"), "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType, notJsonType),
            ("/v1/players", utf8.GetBytes("{\"name\":\"cy\"}"), null, HttpStatusCode.UnsupportedMediaType, notJsonType),
            ("/v1/players", utf8.GetBytes("{\"name\":\"cy\"}"), "application/json; charset=latin1", HttpStatusCode.UnsupportedMediaType, notJsonType),
            ("/v1/players", utf8.GetBytes("{\"name\":\"cy\",\"name\":\"dee\"}"), json, HttpStatusCode.BadRequest, "the key \"name\" appears twice"),
            ("/v1/players", utf8.GetBytes("{\"name\":\"\\ud800\"}"), json, HttpStatusCode.BadRequest, halfPair),
            ("/v1/players", utf8.GetBytes("{\"name\":\"a\\udc00b\"}"), json, HttpStatusCode.BadRequest, halfPair),
            ("/v1/players", [.. utf8.GetBytes("{\"name\":\"a"), 0xFF, .. utf8.GetBytes("\"}")], json, HttpStatusCode.BadRequest, "the body is not UTF-8 text"),
            (Board + "/results/0", utf8.GetBytes("{\"secondsLeft\":1,\"path\":[1,2,3,1]}"), "text/plain", HttpStatusCode.UnsupportedMediaType, notJsonType),
        };
        foreach (var c in cases)
        {
            // Results are sent with PUT and sign-ups with POST. The token goes along each time, so
            // the result row is refused for its content type and not for want of a login.
            var (status, why) = await s.SendRawAsync(c.path.StartsWith(Board) ? HttpMethod.Put : HttpMethod.Post, c.path, c.body, c.type, token);
            Assert.True(status == c.want && why == c.why, $"{utf8.GetString(c.body)} as {c.type}: {(int)status} {why}");
        }
        // The counterpart to the refusals: the media type and charset are matched without regard
        // to case, and the charset may stand in quotes.
        Assert.Equal(HttpStatusCode.Created, (await s.SendRawAsync(HttpMethod.Post, "/v1/players", utf8.GetBytes("{\"name\":\"cy\"}"), "Application/JSON; charset=\"UTF-8\"")).status);
        // A NUL in a player id never reaches the store (PostgreSQL takes no NUL in text).
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.BadRequest, (await s.SendAsync(HttpMethod.Get, Board + "?player=%00")).status);
        // Covers the whole test, with the accepted sign-ups and the three NUL queries as well as
        // the refused bodies.
        Assert.Empty(log.Lines);
    }

    /// <summary>One player's token writes only that player's results; the token works only whole.</summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_token_writes_only_for_its_player(string store)
    {
        await using var s = await ServiceHost.StartAsync(NewStore(store));
        var (ada, adaToken) = await s.NewPlayerAsync("ada");
        var (bob, bobToken) = await s.NewPlayerAsync("bob");
        Assert.Equal(HttpStatusCode.OK, (await s.PostResultAsync(bobToken, 0, 77, TestLevels.Triangle)).status);
        // Everything after the first dot is the secret; the two are split off here so that they
        // can be joined to the wrong ids.
        string bobSecret = bobToken[(bobToken.IndexOf('.') + 1)..], adaSecret = adaToken[(adaToken.IndexOf('.') + 1)..];
        // In order: each id with the other's secret, a secret one character short, an empty
        // secret, an empty id, and an id without a dot. All must get 401.
        foreach (var forged in new[] { ada + "." + bobSecret, bob + "." + adaSecret, ada + "." + adaSecret[..^1], ada + ".", "." + adaSecret, ada })
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.PostResultAsync(forged, 0, 99, TestLevels.Triangle)).status);
        Assert.Equal(JsonValueKind.Null, (await s.BoardAsync(10, ada)).GetProperty("player").ValueKind);
        // The forged posts claimed 99, which would have beaten bob's 77, so an accepted one would
        // show here or give ada the entry that the line above expects to be null.
        Assert.Equal(77, (await s.BoardAsync(10, bob)).GetProperty("player").GetProperty("score").GetInt64());
    }
}
