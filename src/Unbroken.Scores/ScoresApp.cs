/*
 * Builds the web application that takes sign-ups, takes level results and serves boards. Build
 * parses the options, loads the levels and opens the store before the host is built, and its
 * handlers share those objects and one Limits instance through closures. A request passes the
 * middleware that turns exceptions into JSON errors, then its handler, which asks Limits first,
 * checks its input and only then calls the store. ReadJson hands back a document or an error
 * status, and Json and Error write the answers themselves.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;

namespace Unbroken.Scores;

/// <summary>The scores service: version 1 of its JSON interface over one <see cref="ScoreStore"/>.</summary>
public static class ScoresApp
{
    public const int MaxTop = 100;
    public const int DefaultTop = 10;
    /// <summary>
    /// Checked against the array's length before the path is copied into a list, so a longer one
    /// costs no more than its parsing.
    /// </summary>
    public const int MaxPathLength = 2000;

    /// <summary>Builds the service for the given command line (host options such as --urls included).</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Bad options throw ArgumentException here, before anything is opened; Program prints the
        // message and exits with 2.
        var (options, rest) = ServiceOptions.Parse(args);
        var builder = WebApplication.CreateSlimBuilder(rest);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel takes a little more than the service reads, so a body over the limit gets a plain 413 and no reset.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes * 4L;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // Runs after the settings above and before the build, so a caller can override them or add
        // services.
        configure?.Invoke(builder);

        var levels = LevelSet.Load(options.LevelsFile);
        var store = ScoreStore.Open(options.Store);
        // The container does not dispose an instance it was handed, which is why the store is
        // disposed through ApplicationStopped at the end of Build.
        builder.Services.AddSingleton(store);

        var app = builder.Build();
        var log = app.Logger;
        log.LogInformation("scores service: {Levels} levels, boards {Boards}, store {Kind}", levels.Count, string.Join(", ", options.Boards),
            store.IsPostgres ? "postgres" : "sqlite");
        // Board ids match by exact case: with "A" configured, "a" is answered 404.
        var boards = new HashSet<string>(options.Boards, StringComparer.Ordinal);
        var limits = new Limits(options);

        // Registered ahead of the endpoints so that it wraps them. Both filters need an unstarted
        // response, because status and headers can't change once sent; after that the exception
        // travels on to the host.
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                await Error(ctx, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? 413 : 400, "bad request");
            }
            catch (DbException e) when (!ctx.Response.HasStarted)
            {
                // The store is down or refusing: the client may try again later. The message names no secret.
                log.LogError("store: {Message}", e.Message);
                await Error(ctx, 503, "the score store is not available");
            }
        });

        // Touches neither the limits nor the store, so "ok" tells only that the process answers
        // requests.
        app.MapGet("/healthz", () => Results.Text("ok"));

        // A sign-up needs no token. It spends from the address's general allowance and from its
        // sign-up allowance.
        app.MapPost("/v1/players", async (HttpContext ctx) =>
        {
            if (limits.Refuse(ctx, signup: true)) return await Error(ctx, 429, "too many requests");
            // Status 0 means that doc is set; any other status comes with a reason and no
            // document.
            var body = await ReadJson(ctx, options.MaxBodyBytes);
            if (body.status != 0) return await Error(ctx, body.status, body.why!);
            using var doc = body.doc!;
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                return await Error(ctx, 400, "want {\"name\": \"...\"}");
            var name = Names.Clean(n.GetString());
            // The id comes first because the token is made for it. Only the hash goes to the
            // store, so the client has to keep the token from this response.
            var id = Tokens.NewId();
            var (token, hash) = Tokens.New(id);
            await store.AddPlayerAsync(id, name, hash, ctx.RequestAborted);
            return await Json(ctx, 201, w =>
            {
                w.WriteString("playerId", id);
                w.WriteString("token", token);
                w.WriteString("name", name);
            });
        });

        // The checks run from limit to token, board, level and body, so a body is read only once
        // the token has matched and the target exists.
        app.MapPut("/v1/leaderboards/{boardId}/results/{level}", async (HttpContext ctx, string boardId, string level) =>
        {
            if (limits.Refuse(ctx, signup: false)) return await Error(ctx, 429, "too many requests");
            var who = Tokens.Read(ctx.Request.Headers.Authorization);
            if (who is null) return await Error(ctx, 401, "a Bearer token is needed");
            // An unknown player id yields a null hash, which goes to Matches as it is; a refusal
            // there reads the same as one for a wrong secret.
            var stored = await store.TokenHashAsync(who.Value.id, ctx.RequestAborted);
            if (!Tokens.Matches(who.Value.secret, stored)) return await Error(ctx, 401, "the token is not valid");
            if (!boards.Contains(boardId)) return await Error(ctx, 404, "no such board");
            // NumberStyles.None takes digits alone, so "-1", "+5" and " 5" are 404 just like a
            // number the level set has no record for.
            if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int lv) || levels[lv] is not { } record)
                return await Error(ctx, 404, "no such level");

            var body = await ReadJson(ctx, options.MaxBodyBytes);
            if (body.status != 0) return await Error(ctx, body.status, body.why!);
            using var doc = body.doc!;
            var root = doc.RootElement;
            // TryGetInt32 refuses fractions such as 1.5 and values outside the int range, so these
            // get the 400 too, as does a path of 2001 entries.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("secondsLeft", out var sl) || sl.ValueKind != JsonValueKind.Number || !sl.TryGetInt32(out int seconds)
                || !root.TryGetProperty("path", out var pathEl) || pathEl.ValueKind != JsonValueKind.Array || pathEl.GetArrayLength() > MaxPathLength)
                return await Error(ctx, 400, "want {\"secondsLeft\": whole number, \"path\": [node numbers]}");
            var path = new List<int>(pathEl.GetArrayLength());
            foreach (var e in pathEl.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int node)) return await Error(ctx, 400, "the path holds node numbers only");
                path.Add(node);
            }
            // A null answer means no objection; otherwise the text is the reason sent to the
            // client, and nothing is stored.
            if (Plausibility.Problem(record, path, seconds) is { } why) return await Error(ctx, 422, why);
            // The total comes back unchanged when the result does not beat the player's best on
            // this level.
            long total = await store.PostAsync(boardId, who.Value.id, lv, seconds, ctx.RequestAborted);
            return await Json(ctx, 200, w => w.WriteNumber("total", total));
        });

        app.MapGet("/v1/leaderboards/{boardId}", async (HttpContext ctx, string boardId) =>
        {
            if (limits.Refuse(ctx, signup: false)) return await Error(ctx, 429, "too many requests");
            if (!boards.Contains(boardId)) return await Error(ctx, 404, "no such board");
            int top = DefaultTop;
            var q = ctx.Request.Query;
            // Without the parameter top stays 10; with it TryParse overwrites top. A repeated
            // parameter, as in top=5&top=6, has a count of 2 and is refused.
            if (q.TryGetValue("top", out var topText)
                && (topText.Count != 1 || !int.TryParse(topText[0], NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > MaxTop))
                return await Error(ctx, 400, $"top must be a whole number from 1 to {MaxTop}");
            string? player = null;
            // An id that is not on the board is no error: the board is still sent, with "player"
            // as null.
            if (q.TryGetValue("player", out var p))
            {
                if (p.Count != 1 || string.IsNullOrEmpty(p[0]) || p[0]!.Length > 64) return await Error(ctx, 400, "player must be one player id");
                player = p[0];
            }
            var view = await store.BoardAsync(boardId, top, player, ctx.RequestAborted);
            return await Json(ctx, 200, w =>
            {
                w.WriteStartArray("entries");
                foreach (var e in view.Entries)
                {
                    w.WriteStartObject();
                    w.WriteNumber("rank", e.Rank);
                    w.WriteString("name", e.Name);
                    w.WriteNumber("score", e.Score);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                if (view.Player is { } own)
                {
                    w.WriteStartObject("player");
                    w.WriteNumber("rank", own.rank);
                    w.WriteNumber("score", own.score);
                    w.WriteEndObject();
                }
                else w.WriteNull("player");
                w.WriteNumber("players", view.Players);
            });
        });

        // ApplicationStopped comes after the host's graceful shutdown, so requests that finish in
        // that time still have their store.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        return app;
    }

    /// <summary>Reads a JSON body of at most <paramref name="max"/> bytes: 413 beyond it, 400 when it is not JSON.</summary>
    private static async Task<(JsonDocument? doc, int status, string? why)> ReadJson(HttpContext ctx, int max)
    {
        // A chunked body has no ContentLength, and null > max is false, so such a body is measured
        // by the loop below instead.
        if (ctx.Request.ContentLength > max) return (null, 413, "the body is too large");
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never holds more than max: with 16384, four
            // full chunks pass and one byte more gives 413.
            if (buffer.Length + read > max) return (null, 413, "the body is too large");
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // The document reads straight from this buffer without a copy, so the buffer must not
            // be reused while the document lives. An empty body or nesting deeper than 8 throws
            // JsonException and becomes a 400.
            return (JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), new JsonDocumentOptions { MaxDepth = 8 }), 0, null);
        }
        catch (JsonException)
        {
            return (null, 400, "the body is not JSON");
        }
    }

    /// <summary>
    /// The whole object is built in memory before the response is touched, so an exception in fill
    /// leaves it unstarted and the middleware can still answer. Results.Empty then adds nothing to
    /// the body already written.
    /// </summary>
    private static async Task<IResult> Json(HttpContext ctx, int status, Action<Utf8JsonWriter> fill)
    {
        var ms = new MemoryStream();
        // Disposing the writer flushes it into the stream; the length read below would fall short
        // without that.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            fill(w);
            w.WriteEndObject();
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.Body.WriteAsync(ms.GetBuffer().AsMemory(0, (int)ms.Length), ctx.RequestAborted);
        return Results.Empty;
    }

    private static Task<IResult> Error(HttpContext ctx, int status, string why) => Json(ctx, status, w => w.WriteString("error", why));

    /// <summary>
    /// Requests a minute per address and per token, and sign-ups per address, each in windows of one minute. The counts
    /// live in this instance: behind a balancer each instance limits what reaches it.
    /// </summary>
    private sealed class Limits(ServiceOptions o)
    {
        private readonly PartitionedRateLimiter<string>? byAddress = Limiter(o.PerAddressPerMinute);
        private readonly PartitionedRateLimiter<string>? byToken = Limiter(o.PerTokenPerMinute);
        private readonly PartitionedRateLimiter<string>? signups = Limiter(o.SignupsPerAddressPerMinute);

        /// <summary>
        /// Zero gives no limiter at all, and Refuse skips a null one. With QueueLimit 0 a request
        /// over the limit is refused at once instead of waiting for the next window.
        /// </summary>
        private static PartitionedRateLimiter<string>? Limiter(int perMinute) => perMinute <= 0 ? null :
            PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));

        /// <summary>
        /// Returns true when the request must be turned away. Permits taken by earlier checks are
        /// not given back: with the defaults, an eleventh sign-up in one window is refused but
        /// still counts toward the address's 1200. A request without an Authorization header skips
        /// the token check.
        /// </summary>
        public bool Refuse(HttpContext ctx, bool signup)
        {
            // Connections without a remote address share the one allowance of IPAddress.None.
            var address = (ctx.Connection.RemoteIpAddress ?? IPAddress.None).ToString();
            if (byAddress is not null && !byAddress.AttemptAcquire(address).IsAcquired) return true;
            if (signup && signups is not null && !signups.AttemptAcquire(address).IsAcquired) return true;
            string auth = ctx.Request.Headers.Authorization.ToString();
            if (auth.Length > 0 && byToken is not null)
            {
                // Partitioned by a hash of the whole header: a wrong token spends its own allowance, never the owner's.
                var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(auth)), 0, 16);
                if (!byToken.AttemptAcquire(key).IsAcquired) return true;
            }
            return false;
        }
    }
}
