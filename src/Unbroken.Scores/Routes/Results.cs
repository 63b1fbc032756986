using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Routes;

/// <summary><c>PUT /v1/leaderboards/{board}/results/{level}</c>: a level's result with the stroke that drew it.</summary>
internal static class ResultRoutes
{
    private const string WantResult = "want {\"secondsLeft\": whole number, \"path\": [node numbers]}";

    public static RouteGroupBuilder MapResults(this RouteGroupBuilder v1)
    {
        v1.MapPut(ScoresApi.ResultRoute, Post);
        return v1;
    }

    /// <summary>
    /// Takes the result when the token is the player's, the board and the level exist, and the stroke is a complete one
    /// of that level drawn no faster than a hand can; answers the player's new total.
    /// </summary>
    internal static async Task<Results<Ok<ResultTotal>, BadRequest<ErrorBody>, NotFound<ErrorBody>, UnprocessableEntity<ErrorBody>, JsonHttpResult<ErrorBody>>> Post(
        string boardId, string level, HttpRequest request, ScoreStore store, LevelSet levels, BoardSet boards, ServiceOptions options, CancellationToken ct)
    {
        var who = Tokens.Read(request.Headers.Authorization);
        if (who is null) return Refusal.Unauthorized("a Bearer token is needed");
        var stored = await store.TokenHashAsync(who.Value.id, ct);
        if (!Tokens.Matches(who.Value.secret, stored)) return Refusal.Unauthorized("the token is not valid");
        if (!boards.Contains(boardId)) return Refusal.NotFound("no such board");
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int lv) || levels[lv] is not { } record)
            return Refusal.NotFound("no such level");

        var body = await RequestBody.ReadAsync(request, ScoresJson.Default.ResultPost, options.MaxBodyBytes, ct);
        if (body.Value is not { } post)
            return body.TooLarge ? Refusal.TooLarge() : Refusal.BadRequest(body.Why(WantResult, "the path holds node numbers only"));
        if (post.Path.Length > ScoresApi.MaxPathLength) return Refusal.BadRequest(WantResult);
        if (Plausibility.Problem(record, post.Path, post.SecondsLeft) is { } why) return Refusal.Unprocessable(why);
        long total = await store.PostAsync(boardId, who.Value.id, lv, post.SecondsLeft, ct);
        return TypedResults.Ok(new ResultTotal(total));
    }
}
