using Microsoft.AspNetCore.Http.HttpResults;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Routes;

/// <summary>
/// <c>POST /v1/players</c>: a new player, with the token that posts their results; <c>PATCH /v1/players/me</c>: the
/// player the token names goes by another name, cleaned and bounded as at sign-up.
/// </summary>
internal static class PlayerRoutes
{
    public static RouteGroupBuilder MapPlayers(this RouteGroupBuilder v1)
    {
        v1.MapPost(ScoresApi.PlayersRoute, Create).WithMetadata(RateLimits.Signup.Instance);
        v1.MapMethods(ScoresApi.PlayerMeRoute, ["PATCH"], Rename);
        return v1;
    }

    /// <summary>Names the token's player anew; a name that shows as blank is refused and the old one stays.</summary>
    internal static async Task<Results<Ok<PlayerNamed>, UnprocessableEntity<ErrorBody>, JsonHttpResult<ErrorBody>>> Rename(
        HttpRequest request, ScoreStore store, ServiceOptions options, CancellationToken ct)
    {
        var (player, refusal) = await Auth.PlayerAsync(request, store, ct);
        if (refusal is not null) return refusal;
        var body = await RequestBody.ReadAsync(request, ScoresJson.Default.PlayerRename, options.MaxBodyBytes, ct);
        if (body.Value is not { } ask) return body.Refusal("want {\"name\": \"...\"}");
        var name = PlayerNames.Clean(ask.Name);
        if (name.Length == 0) return Refusal.Unprocessable("the name shows as blank: it needs a letter, digit or sign that can be seen");
        // The token was just found, so the player is there; one removed in between is answered as an unknown token.
        if (!await store.RenamePlayerAsync(player!, name, ct)) return Refusal.Unauthorized("the token is not valid");
        return TypedResults.Ok(new PlayerNamed(player!, name));
    }

    /// <summary>Makes a player by the cleaned name (a name that shows as blank is refused); the store keeps only the hash of the token.</summary>
    internal static async Task<Results<Created<PlayerCreated>, UnprocessableEntity<ErrorBody>, JsonHttpResult<ErrorBody>>> Create(
        HttpRequest request, ScoreStore store, ServiceOptions options, CancellationToken ct)
    {
        var body = await RequestBody.ReadAsync(request, ScoresJson.Default.NewPlayer, options.MaxBodyBytes, ct);
        if (body.Value is not { } ask) return body.Refusal("want {\"name\": \"...\"}");
        var name = PlayerNames.Clean(ask.Name);
        if (name.Length == 0) return Refusal.Unprocessable("the name shows as blank: it needs a letter, digit or sign that can be seen");
        var id = Tokens.NewId();
        var (token, hash) = Tokens.New(id);
        await store.AddPlayerAsync(id, name, hash, ct);
        return TypedResults.Created((string?)null, new PlayerCreated(id, token, name));
    }
}
