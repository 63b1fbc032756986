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
    /// <summary>The service answered with a reply that cannot be read (not the interface's JSON, or over the size limit): try again later.</summary>
    Unreadable,
}

/// <summary>
/// The calls of the scores service's interface, version 1: create or rename a player, open an attempt, post a level result, read a board, each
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

    /// <summary>The largest reply read: a board of 100 lines is some 10 KB; anything past this is not read at all.</summary>
    public const int MaxReplyBytes = 1 << 20;

    public async Task<(ScoresOutcome outcome, ScoresAccount? account)> CreatePlayerAsync(string name)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, ScoresApi.PlayersPath, Json(new NewPlayer(name), ScoresJson.Default.NewPlayer), null);
        if (status == HttpStatusCode.Created)
            return Read(body, ScoresJson.Default.PlayerCreated) is { } created && IsHeaderText(created.PlayerId) && IsHeaderText(created.Token)
                ? (ScoresOutcome.Ok, new ScoresAccount(created.PlayerId, created.Token))
                : (ScoresOutcome.Unreadable, null);
        return (Outcome(status), null);
    }

    /// <summary>The player goes by another name on the service (cleaned there as at sign-up): the name it keeps, or why not.</summary>
    public async Task<(ScoresOutcome outcome, string? name)> RenameAsync(ScoresAccount account, string name)
    {
        var (status, body) = await SendAsync(HttpMethod.Patch, ScoresApi.PlayerMePath, Json(new PlayerRename(name), ScoresJson.Default.PlayerRename), account.Token);
        if (status == HttpStatusCode.OK)
            return Read(body, ScoresJson.Default.PlayerNamed) is { } named ? (ScoresOutcome.Ok, named.Name) : (ScoresOutcome.Unreadable, null);
        return (Outcome(status), null);
    }

    /// <summary>
    /// Opens an attempt at a level as its clock starts: the attempt's id, or why there is none. A service of the
    /// first version of the interface has no such call (404 with no reason): <paramref name="oldService"/> says so.
    /// </summary>
    public async Task<(ScoresOutcome outcome, string? attemptId, bool oldService)> OpenAttemptAsync(ScoresAccount account, string board, int level)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, ScoresApi.AttemptPath(board, level), null, account.Token);
        if (status == HttpStatusCode.Created)
            return Read(body, ScoresJson.Default.AttemptOpened) is { } opened && IsHeaderText(opened.AttemptId)
                ? (ScoresOutcome.Ok, opened.AttemptId, false)
                : (ScoresOutcome.Unreadable, null, false);
        bool old = status == HttpStatusCode.NotFound && Read(body, ScoresJson.Default.ErrorBody) is null;
        return (Outcome(status), null, old);
    }

    /// <summary>
    /// Posts one level's best result with the stroke that drew it, the attempt it was won in and the time of each
    /// point (none of the two for a service without attempts); the reason comes back with a refusal.
    /// </summary>
    public async Task<(ScoresOutcome outcome, string? why)> PostResultAsync(ScoresAccount account, string board, int level, int secondsLeft, IReadOnlyList<int> path,
        string? attemptId = null, long[]? times = null)
    {
        var content = Json(new ResultPost(secondsLeft, [.. path], attemptId, times), ScoresJson.Default.ResultPost);
        var (status, body) = await SendAsync(HttpMethod.Put, ScoresApi.ResultPath(board, level), content, account.Token);
        var outcome = Outcome(status);
        return (outcome, outcome == ScoresOutcome.Ok ? null : Read(body, ScoresJson.Default.ErrorBody)?.Error is { } why ? LogText(why) : null);
    }

    /// <summary>The best <paramref name="top"/> lines of a board and the player's own line (null when they have none); null when unreachable or unreadable.</summary>
    public async Task<(List<LeaderboardEntry> top, LeaderboardEntry? own)?> BoardAsync(string board, int top, string? playerId, string me)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, ScoresApi.BoardPath(board, top, playerId), null, null);
        if (status != HttpStatusCode.OK || Read(body, ScoresJson.Default.BoardPage) is not { Entries: not null } page) return null;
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

    /// <summary>A reason the service gave, fit for one line of the log: no control characters, at most 200 characters.</summary>
    private static string LogText(string why)
    {
        var s = new string(why.Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).ToArray());
        return s.Length > 200 ? s[..200] : s;
    }

    /// <summary>Whether a value can travel in a header: printable ASCII, at most 200 characters.</summary>
    private static bool IsHeaderText(string? s) => !string.IsNullOrEmpty(s) && s.Length <= 200 && s.All(c => c is > ' ' and < (char)127);

    private static ScoresOutcome Outcome(HttpStatusCode status) => (int)status switch
    {
        >= 200 and < 300 => ScoresOutcome.Ok,
        401 => ScoresOutcome.Unauthorized,
        400 or 404 or 413 or 415 or 422 => ScoresOutcome.Refused,
        _ => ScoresOutcome.Unreachable,
    };

    /// <summary>
    /// The status and the body of a call: null when there is none or it is over <see cref="MaxReplyBytes"/>, which is
    /// never read further than that; status 0 when the service was not reached or the reply did not come in time.
    /// </summary>
    private async Task<(HttpStatusCode status, byte[]? body)> SendAsync(HttpMethod method, string path, HttpContent? content, string? token)
    {
        try
        {
            using var req = new HttpRequestMessage(method, path) { Content = content };
            if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var limit = new CancellationTokenSource(CallTimeout);
            using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (res.Content.Headers.ContentLength > MaxReplyBytes) return (res.StatusCode, null);
            await using var stream = await res.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxReplyBytes) return (res.StatusCode, null);
                buffer.Write(chunk, 0, read);
            }
            return (res.StatusCode, buffer.Length > 0 ? buffer.ToArray() : null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or FormatException)
        {
            return ((HttpStatusCode)0, null);
        }
    }

    /// <summary>A body as a record of the interface; null when it is not one (not JSON, not the record, or text that is not text).</summary>
    private static T? Read<T>(byte[]? body, JsonTypeInfo<T> type) where T : class
    {
        if (body is null) return null;
        try
        {
            return JsonSerializer.Deserialize(body, type);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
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
