using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Unbroken.Rules;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Routes;

/// <summary><c>PUT /v1/leaderboards/{board}/results/{level}</c>: a level's result with the stroke that drew it and the attempt it was won in.</summary>
internal static class ResultRoutes
{
    private const string WantResult = "want {\"secondsLeft\": whole number, \"path\": [node numbers], \"attemptId\": \"...\", \"times\": [milliseconds]}";

    private const string NoSuchAttempt = "no such open attempt at this level: it was used, or a newer one closed it, or it was never opened";

    internal const string NoAttempt = "a result is ranked only with the attempt it was won in: open one with POST /v1/leaderboards/{board}/attempts/{level} when the level's clock starts, and name it as attemptId";

    public static RouteGroupBuilder MapResults(this RouteGroupBuilder v1)
    {
        v1.MapPut(ScoresApi.ResultRoute, Post);
        return v1;
    }

    /// <summary>
    /// Takes the result when the token is the player's, the board and the level exist, the stroke is a complete one
    /// of that level drawn no faster than a hand can, and it names the player's open attempt at that level. The
    /// seconds kept are never more than the service's own clock allows: the seconds used are at least the time since
    /// the attempt opened, less the latency allowance. Answers the player's new total and the seconds kept.
    /// </summary>
    internal static async Task<Results<Ok<ResultTotal>, NotFound<ErrorBody>, UnprocessableEntity<ErrorBody>, JsonHttpResult<ErrorBody>>> Post(
        string boardId, string level, HttpRequest request, ScoreStore store, LevelSet levels, BoardSet boards, ServiceOptions options,
        TimeProvider clock, CancellationToken ct)
    {
        var (player, refusal) = await Auth.PlayerAsync(request, store, ct);
        if (refusal is not null) return refusal;
        if (!boards.Contains(boardId)) return Refusal.NotFound("no such board");
        if (!int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int lv) || levels[lv] is not { } record)
            return Refusal.NotFound("no such level");

        var body = await RequestBody.ReadAsync(request, ScoresJson.Default.ResultPost, options.MaxBodyBytes, ct);
        if (body.Value is not { } post) return body.Refusal(WantResult, "the path holds node numbers only and times whole milliseconds only");
        if (post.Path.Length > ScoresApi.MaxPathLength || post.Times?.Length > ScoresApi.MaxPathLength) return Refusal.WithStatus(StatusCodes.Status400BadRequest, WantResult);
        if (Plausibility.Problem(record, post.Path, post.SecondsLeft) is { } why) return Refusal.Unprocessable(why);
        if (string.IsNullOrEmpty(post.AttemptId)) return Refusal.Unprocessable(NoAttempt);
        int links = record.Links.Count;
        if (Plausibility.TimesProblem(links, post.Path, post.Times, post.SecondsLeft) is { } slow) return Refusal.Unprocessable(slow);

        // The attempt is used in the post's transaction, whatever the verdict: one post per attempt.
        if (!Tokens.IsId(post.AttemptId)) return Refusal.Unprocessable(NoSuchAttempt);
        long[] times = post.Times!;
        Verdict Judge(long? opened)
        {
            long elapsed = clock.GetUtcNow().ToUnixTimeMilliseconds() - opened!.Value;
            if (elapsed > ServiceOptions.AttemptLifetimeMs)
                return new Verdict(0, null, $"the attempt has expired: it was opened {elapsed / 1000} s ago, and an attempt lasts {ServiceOptions.AttemptLifetimeMs / 1000} s");
            if (times[^1] > elapsed + options.LatencyAllowanceMs)
                return new Verdict(0, null, $"the stroke ends at {times[^1]} ms, but the attempt was opened only {Math.Max(0, elapsed)} ms before the result came");
            // The service's clock, less the allowance for the time the two requests took on the way, bounds the seconds used.
            int claimedUsed = Stars.ClockSeconds - post.SecondsLeft;
            int serviceUsed = (int)Math.Clamp((elapsed - options.LatencyAllowanceMs) / 1000, 0, Stars.ClockSeconds);
            return new Verdict(Stars.ClockSeconds - Math.Max(claimedUsed, serviceUsed), new ResultTiming(elapsed, times[^1] - times[0], links), null);
        }
        if (await store.PostAsync(boardId, player!, lv, post.AttemptId, Judge, ct) is not { } outcome) return Refusal.Unprocessable(NoSuchAttempt);
        if (outcome.Refusal is { } refused) return Refusal.Unprocessable(refused);
        return TypedResults.Ok(new ResultTotal(outcome.Total, outcome.Seconds));
    }
}
