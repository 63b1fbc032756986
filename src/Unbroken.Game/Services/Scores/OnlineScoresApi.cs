using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Unbroken.Scores.Contract;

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
/// The calls of the scores service's interface, version 1: create a player, post a level result, read a board, each
/// with the records the service itself reads and writes (<see cref="ScoresJson"/>). Every call has a time limit and
/// ends in an outcome, never an exception; nothing here touches the game's state.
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
        var (status, body) = await SendAsync(HttpMethod.Post, ScoresApi.PlayersPath, Json(new NewPlayer(name), ScoresJson.Default.NewPlayer), null);
        if (status == HttpStatusCode.Created && Read(body, ScoresJson.Default.PlayerCreated) is { } created)
            return (ScoresOutcome.Ok, new ScoresAccount(created.PlayerId, created.Token));
        return (Outcome(status), null);
    }

    /// <summary>Posts one level's best result with the stroke that drew it; the reason comes back with a refusal.</summary>
    public async Task<(ScoresOutcome outcome, string? why)> PostResultAsync(ScoresAccount account, string board, int level, int secondsLeft, IReadOnlyList<int> path)
    {
        var content = Json(new ResultPost(secondsLeft, [.. path]), ScoresJson.Default.ResultPost);
        var (status, body) = await SendAsync(HttpMethod.Put, ScoresApi.ResultPath(board, level), content, account.Token);
        var outcome = Outcome(status);
        return (outcome, outcome == ScoresOutcome.Ok ? null : Read(body, ScoresJson.Default.ErrorBody)?.Error);
    }

    /// <summary>The best <paramref name="top"/> lines of a board and the player's own line (null when they have none), or null when unreachable.</summary>
    public async Task<(List<LeaderboardEntry> top, LeaderboardEntry? own)?> BoardAsync(string board, int top, string? playerId, string me)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, ScoresApi.BoardPath(board, top, playerId), null, null);
        if (status != HttpStatusCode.OK || Read(body, ScoresJson.Default.BoardPage) is not { } page) return null;
        var list = new List<LeaderboardEntry>();
        foreach (var e in page.Entries)
        {
            if (e is null || e.Rank is < int.MinValue or > int.MaxValue) continue;
            // What the service sends is shown as text only, and cleaned like any name on a board.
            list.Add(new LeaderboardEntry((int)e.Rank, LocalGameServices.CleanName(e.Name), e.Score));
        }
        LeaderboardEntry? own = page.Player is { Rank: >= int.MinValue and <= int.MaxValue } p ? new LeaderboardEntry((int)p.Rank, me, p.Score) : null;
        return (list, own);
    }

    private static ScoresOutcome Outcome(HttpStatusCode status) => (int)status switch
    {
        >= 200 and < 300 => ScoresOutcome.Ok,
        401 => ScoresOutcome.Unauthorized,
        400 or 404 or 413 or 422 => ScoresOutcome.Refused,
        _ => ScoresOutcome.Unreachable,
    };

    /// <summary>The status and the body of a call (null when there is none or it is over a megabyte); status 0 when the service was not reached.</summary>
    private async Task<(HttpStatusCode status, byte[]? body)> SendAsync(HttpMethod method, string path, HttpContent? content, string? token)
    {
        try
        {
            using var req = new HttpRequestMessage(method, path) { Content = content };
            if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var res = await http.SendAsync(req).ConfigureAwait(false);
            var bytes = await res.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return (res.StatusCode, bytes.Length is > 0 and < 1 << 20 ? bytes : null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return ((HttpStatusCode)0, null);
        }
    }

    /// <summary>A body as a record of the interface; null when it is not one.</summary>
    private static T? Read<T>(byte[]? body, JsonTypeInfo<T> type) where T : class
    {
        if (body is null) return null;
        try
        {
            return JsonSerializer.Deserialize(body, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static ByteArrayContent Json<T>(T value, JsonTypeInfo<T> type)
    {
        var c = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, type));
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = Encoding.UTF8.WebName };
        return c;
    }

    public void Dispose() => http.Dispose();
}
