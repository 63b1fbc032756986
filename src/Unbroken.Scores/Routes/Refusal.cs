using Microsoft.AspNetCore.Http.HttpResults;
using Unbroken.Scores.Contract;

namespace Unbroken.Scores.Routes;

/// <summary>The refusals of the interface: a status and an <see cref="ErrorBody"/> that says why.</summary>
internal static class Refusal
{
    public static BadRequest<ErrorBody> BadRequest(string why) => TypedResults.BadRequest(new ErrorBody(why));

    public static NotFound<ErrorBody> NotFound(string why) => TypedResults.NotFound(new ErrorBody(why));

    public static UnprocessableEntity<ErrorBody> Unprocessable(string why) => TypedResults.UnprocessableEntity(new ErrorBody(why));

    public static JsonHttpResult<ErrorBody> Unauthorized(string why) => WithStatus(StatusCodes.Status401Unauthorized, why);

    public static JsonHttpResult<ErrorBody> TooLarge() => WithStatus(StatusCodes.Status413PayloadTooLarge, "the body is too large");

    public static JsonHttpResult<ErrorBody> TooManyRequests() => WithStatus(StatusCodes.Status429TooManyRequests, "too many requests");

    /// <summary>A refusal with a status that has no typed result carrying a body of its own (401, 413, 429, 503).</summary>
    public static JsonHttpResult<ErrorBody> WithStatus(int status, string why) =>
        TypedResults.Json(new ErrorBody(why), ScoresJson.Default.ErrorBody, statusCode: status);
}
