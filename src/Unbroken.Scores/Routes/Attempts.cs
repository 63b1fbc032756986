using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Routes;

/// <summary>
/// <c>POST /v1/leaderboards/{board}/attempts/{level}</c>: the game opens an attempt when a level's clock starts, and
/// the service starts a clock of its own. A player has one open attempt: opening one closes the last.
/// </summary>
internal static class AttemptRoutes
{
    public static RouteGroupBuilder MapAttempts(this RouteGroupBuilder v1)
    {
        v1.MapPost(ScoresApi.AttemptRoute, Open);
        return v1;
    }

    internal static async Task<Results<Created<AttemptOpened>, NotFound<ErrorBody>, JsonHttpResult<ErrorBody>>> Open(
        string boardId, string level, HttpRequest request, ScoreStore store, LevelSet levels, BoardSet boards, TimeProvider clock, CancellationToken ct)
    {
        var (player, refusal) = await Auth.PlayerAsync(request, store, ct);
        if (refusal is not null) return refusal;
        if (!boards.Contains(boardId)) return Refusal.NotFound("no such board");
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int lv) || levels[lv] is null)
            return Refusal.NotFound("no such level");
        var id = Tokens.NewId();
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await store.OpenAttemptAsync(player!, id, boardId, lv, now, ct);
        return TypedResults.Created((string?)null, new AttemptOpened(id, now));
    }
}
