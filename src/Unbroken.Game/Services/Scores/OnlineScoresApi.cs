using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Unbroken.Game;

/// <summary>A player account on a scores service: its id and its secret token.</summary>
public sealed record ScoresAccount(string PlayerId, string Token);

/// <summary>How a call to the scores service ended.</summary>
public enum ScoresOutcome
{
    /// <summary>Done.</summary>
    Ok,
    /// <summary>The service took the call and refused it for good (a result it will never take): do not send it again.</summary>
    Refused,
    /// <summary>The service does not know the token: the account is gone.</summary>
    Unauthorized,
    /// <summary>Not reached, timed out, busy or failing: try again later.</summary>
    Unreachable,
}

/// <summary>
/// The calls of the scores service's interface, version 1: create a player, post a level result, read a board. Every
/// call has a time limit and ends in an outcome, never an exception; nothing here touches the game's state.
/// </summary>
public sealed class OnlineScoresApi : IDisposable
{
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(6);
    private readonly HttpClient http;

    public OnlineScoresApi(Uri service, HttpMessageHandler? handler = null)
    {
        http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(3),
            // A token is never sent anywhere but the address named.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            BaseAddress = new Uri(service.AbsoluteUri.TrimEnd('/') + "/"),
            Timeout = CallTimeout,
        };
    }

    public async Task<(ScoresOutcome outcome, ScoresAccount? account)> CreatePlayerAsync(string name)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "v1/players", Json(w => w.WriteString("name", name)), null);
        if (status == HttpStatusCode.Created && body is { } b
            && b.TryGetProperty("playerId", out var id) && id.ValueKind == JsonValueKind.String
            && b.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String)
            return (ScoresOutcome.Ok, new ScoresAccount(id.GetString()!, token.GetString()!));
        return (Outcome(status), null);
    }

    /// <summary>Posts one level's best result with the stroke that drew it; the reason comes back with a refusal.</summary>
    public async Task<(ScoresOutcome outcome, string? why)> PostResultAsync(ScoresAccount account, string board, int level, int secondsLeft, IReadOnlyList<int> path)
    {
        var content = Json(w =>
        {
            w.WriteNumber("secondsLeft", secondsLeft);
            w.WriteStartArray("path");
            foreach (var n in path) w.WriteNumberValue(n);
            w.WriteEndArray();
        });
        var (status, body) = await SendAsync(HttpMethod.Put,
            "v1/leaderboards/" + Uri.EscapeDataString(board) + "/results/" + level.ToString(CultureInfo.InvariantCulture), content, account.Token);
        string? why = body is { } b && b.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        return (Outcome(status), why);
    }

    /// <summary>The best <paramref name="top"/> lines of a board and the player's own line (null when they have none), or null when unreachable.</summary>
    public async Task<(List<LeaderboardEntry> top, LeaderboardEntry? own)?> BoardAsync(string board, int top, string? playerId, string me)
    {
        var path = "v1/leaderboards/" + Uri.EscapeDataString(board) + "?top=" + top.ToString(CultureInfo.InvariantCulture)
            + (playerId is null ? "" : "&player=" + Uri.EscapeDataString(playerId));
        var (status, body) = await SendAsync(HttpMethod.Get, path, null, null);
        if (status != HttpStatusCode.OK || body is not { } b || !b.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            return null;
        var list = new List<LeaderboardEntry>();
        foreach (var e in entries.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("rank", out var r) || !r.TryGetInt32(out int rank)
                || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("score", out var s) || !s.TryGetInt64(out long score)) continue;
            // What the service sends is shown as text only, and cleaned like any name on a board.
            list.Add(new LeaderboardEntry(rank, LocalGameServices.CleanName(n.GetString()), score));
        }
        LeaderboardEntry? own = null;
        if (b.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object
            && p.TryGetProperty("rank", out var pr) && pr.TryGetInt32(out int prank) && p.TryGetProperty("score", out var ps) && ps.TryGetInt64(out long pscore))
            own = new LeaderboardEntry(prank, me, pscore);
        return (list, own);
    }

    private static ScoresOutcome Outcome(HttpStatusCode status) => (int)status switch
    {
        >= 200 and < 300 => ScoresOutcome.Ok,
        401 => ScoresOutcome.Unauthorized,
        400 or 404 or 413 or 422 => ScoresOutcome.Refused,
        _ => ScoresOutcome.Unreachable,
    };

    private async Task<(HttpStatusCode status, JsonElement? body)> SendAsync(HttpMethod method, string path, HttpContent? content, string? token)
    {
        try
        {
            using var req = new HttpRequestMessage(method, path) { Content = content };
            if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var res = await http.SendAsync(req).ConfigureAwait(false);
            var bytes = await res.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            JsonElement? body = null;
            if (bytes.Length is > 0 and < 1 << 20)
            {
                try
                {
                    using var doc = JsonDocument.Parse(bytes);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object) body = doc.RootElement.Clone();
                }
                catch (JsonException) { }
            }
            return (res.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return ((HttpStatusCode)0, null);
        }
    }

    private static ByteArrayContent Json(Action<Utf8JsonWriter> fill)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            fill(w);
            w.WriteEndObject();
        }
        var c = new ByteArrayContent(ms.ToArray());
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = Encoding.UTF8.WebName };
        return c;
    }

    public void Dispose() => http.Dispose();
}
