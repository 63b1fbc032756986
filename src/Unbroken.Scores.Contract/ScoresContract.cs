using System.Globalization;
using System.Text.Json.Serialization;

namespace Unbroken.Scores.Contract;

/// <summary>The body of <c>POST /v1/players</c>: the name the player goes by (the service cleans it).</summary>
public sealed record NewPlayer(string Name);

/// <summary>
/// The answer to a new player (201): the player's id, the secret token and the name as the service keeps it. The
/// service always sends the name; the game does not need it, so an answer without one still makes the player.
/// </summary>
public sealed record PlayerCreated(string PlayerId, string Token, string? Name = null);

/// <summary>The body of <c>PATCH /v1/players/me</c>: the name the player goes by from now on (cleaned as at sign-up).</summary>
public sealed record PlayerRename(string Name);

/// <summary>The answer to a rename (200): the player's id and the name as the service keeps it.</summary>
public sealed record PlayerNamed(string PlayerId, string Name);

/// <summary>
/// The body of <c>PUT /v1/leaderboards/{board}/results/{level}</c>: the seconds left on the clock, the stroke that
/// drew the figure point by point, the attempt the level was played in, and the time each point of the stroke was
/// reached, in milliseconds since the level's clock started. A service of the first form of the interface reads
/// the first two only; this one ranks no result without its attempt and times.
/// </summary>
public sealed record ResultPost(int SecondsLeft, int[] Path, string? AttemptId = null, long[]? Times = null);

/// <summary>
/// The answer to a result taken (200): the player's total, the sum of their best results, and the seconds left the
/// service kept for this result (never more than its own clock allows; absent from a service without attempts).
/// </summary>
public sealed record ResultTotal(long Total, int? SecondsLeft = null);

/// <summary>
/// The answer to <c>POST /v1/leaderboards/{board}/attempts/{level}</c> (201): the attempt's id, which the result
/// names, and when the service started its clock (milliseconds since 1970, UTC).
/// </summary>
public sealed record AttemptOpened(string AttemptId, long StartedAt);

/// <summary>One line of a board: equal totals share a rank.</summary>
public sealed record BoardEntry(long Rank, string Name, long Score);

/// <summary>The place of the player asked for.</summary>
public sealed record BoardPlace(long Rank, long Score);

/// <summary>
/// The answer to <c>GET /v1/leaderboards/{board}</c> (200): the top lines, the place of the player asked for (null
/// when they have no result or none was asked for) and the number of players on the board.
/// </summary>
public sealed record BoardPage(BoardEntry[] Entries, BoardPlace? Player, long Players);

/// <summary>The body of every refusal: why the request was not taken.</summary>
public sealed record ErrorBody(string Error);

/// <summary>The addresses and bounds of version 1 of the interface.</summary>
public static class ScoresApi
{
    /// <summary>The most lines a board request may ask for.</summary>
    public const int MaxTop = 100;

    /// <summary>The lines a board request gets when it asks for no number.</summary>
    public const int DefaultTop = 10;

    /// <summary>The most points a posted stroke may have.</summary>
    public const int MaxPathLength = 2000;

    /// <summary>The prefix of every call of this version.</summary>
    public const string Version = "v1";

    /// <summary>The routes under <see cref="Version"/>, as the service maps them.</summary>
    public const string PlayersRoute = "/players";
    public const string PlayerMeRoute = "/players/me";
    public const string ResultRoute = "/leaderboards/{boardId}/results/{level}";
    public const string AttemptRoute = "/leaderboards/{boardId}/attempts/{level}";
    public const string BoardRoute = "/leaderboards/{boardId}";

    /// <summary>The path of the new player, relative to the service's address.</summary>
    public const string PlayersPath = Version + PlayersRoute;

    /// <summary>The path of the player the token names, relative to the service's address.</summary>
    public const string PlayerMePath = Version + PlayerMeRoute;

    /// <summary>The path of one level's result on a board, relative to the service's address.</summary>
    public static string ResultPath(string board, int level) =>
        Version + "/leaderboards/" + Uri.EscapeDataString(board) + "/results/" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The path that opens an attempt at one level of a board, relative to the service's address.</summary>
    public static string AttemptPath(string board, int level) =>
        Version + "/leaderboards/" + Uri.EscapeDataString(board) + "/attempts/" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The path of a board's top lines, with the place of <paramref name="playerId"/> when one is named.</summary>
    public static string BoardPath(string board, int top, string? playerId) =>
        Version + "/leaderboards/" + Uri.EscapeDataString(board) + "?top=" + top.ToString(CultureInfo.InvariantCulture)
        + (playerId is null ? "" : "&player=" + Uri.EscapeDataString(playerId));
}

/// <summary>
/// The JSON of the interface, generated at build time: names in camel case, every field of a record required and a
/// field that is not nullable never null, numbers only as numbers.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    RespectRequiredConstructorParameters = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(NewPlayer))]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(PlayerRename))]
[JsonSerializable(typeof(PlayerNamed))]
[JsonSerializable(typeof(ResultPost))]
[JsonSerializable(typeof(ResultTotal))]
[JsonSerializable(typeof(AttemptOpened))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(ErrorBody))]
public sealed partial class ScoresJson : JsonSerializerContext;
