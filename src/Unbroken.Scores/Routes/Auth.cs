using Microsoft.AspNetCore.Http.HttpResults;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Routes;

/// <summary>The player a request's Bearer token belongs to.</summary>
internal static class Auth
{
    /// <summary>The player's id when the token is theirs; otherwise the refusal (401) that says why.</summary>
    public static async Task<(string? player, JsonHttpResult<ErrorBody>? refusal)> PlayerAsync(HttpRequest request, ScoreStore store, CancellationToken ct)
    {
        var who = Tokens.Read(request.Headers.Authorization);
        if (who is null) return (null, Refusal.Unauthorized("a Bearer token is needed"));
        var stored = await store.TokenHashAsync(who.Value.id, ct);
        if (!Tokens.Matches(who.Value.secret, stored)) return (null, Refusal.Unauthorized("the token is not valid"));
        return (who.Value.id, null);
    }
}
