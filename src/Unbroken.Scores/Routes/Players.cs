using Microsoft.AspNetCore.Http.HttpResults;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Routes;

/// <summary><c>POST /v1/players</c>: a new player, with the token that posts their results.</summary>
internal static class PlayerRoutes
{
    public static RouteGroupBuilder MapPlayers(this RouteGroupBuilder v1)
    {
        v1.MapPost(ScoresApi.PlayersRoute, Create).WithMetadata(RateLimits.Signup.Instance);
        return v1;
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
