/*
 * Answers a read of one board without asking for a token: the handler checks the board, then each
 * query value, and only when all pass makes its single call to the store, whose view it maps to
 * the contract's records.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Routes;

/// <summary><c>GET /v1/leaderboards/{board}?top=N&amp;player=ID</c>: a board's top lines and one player's place.</summary>
internal static class BoardRoutes
{
    public static RouteGroupBuilder MapBoards(this RouteGroupBuilder v1)
    {
        v1.MapGet(ScoresApi.BoardRoute, Get);
        return v1;
    }

    /// <summary>The best <c>top</c> lines (<see cref="ScoresApi.DefaultTop"/> unless asked), the player's place when one is named, and the count of players.</summary>
    internal static async Task<Results<Ok<BoardPage>, BadRequest<ErrorBody>, NotFound<ErrorBody>>> Get(
        string boardId, HttpRequest request, ScoreStore store, BoardSet boards, CancellationToken ct)
    {
        if (!boards.Contains(boardId)) return Refusal.NotFound("no such board");
        int top = ScoresApi.DefaultTop;
        var q = request.Query;
        // Without the key the default stands, since TryParse, which overwrites top, is never
        // reached. NumberStyles.None takes digits only, so "+5", " 5" and "-1" are refused, as is
        // top given twice.
        if (q.TryGetValue("top", out var topText)
            && (topText.Count != 1 || !int.TryParse(topText[0], NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > ScoresApi.MaxTop))
            return Refusal.BadRequest($"top must be a whole number from 1 to {ScoresApi.MaxTop}");
        string? player = null;
        if (q.TryGetValue("player", out var p))
        {
            if (p.Count != 1 || !Tokens.IsId(p[0])) return Refusal.BadRequest("player must be one player id");
            player = p[0];
        }
        // A well-formed id with no total on this board is no error: its place comes back null.
        // Ties share a rank, so totals 90, 90, 80 rank 1, 1, 3.
        var view = await store.BoardAsync(boardId, top, player, ct);
        return TypedResults.Ok(new BoardPage(
            [.. view.Entries.Select(e => new BoardEntry(e.Rank, e.Name, e.Score))],
            view.Player is { } own ? new BoardPlace(own.rank, own.score) : null,
            view.Players));
    }
}
