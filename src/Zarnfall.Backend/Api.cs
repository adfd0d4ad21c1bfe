/*
 * Builds the JSON replies that endpoint handlers return. Ok and Error make the two body shapes;
 * Failure maps a failed result to a status code, builds its reply through Error, and wraps that in
 * WithHeader when the result carries a wait. The replies are deferred: headers and body go out
 * when ExecuteAsync runs.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend;

/// <summary>The wire's replies: {"error": false, ...} on success, {"error": true, "reason": "..."} otherwise.</summary>
public static class Api
{
    /// <summary>
    /// Sets the flag on the caller's own object, replacing any "error" key already in it, so pass a
    /// body built for this one reply.
    /// </summary>
    public static IResult Ok(JsonObject body)
    {
        body["error"] = false;
        return Results.Text(body.ToJsonString(), "application/json", statusCode: StatusCodes.Status200OK);
    }

    public static IResult Error(int status, string reason) =>
        Results.Text(new JsonObject { ["error"] = true, ["reason"] = reason }.ToJsonString(), "application/json", statusCode: status);

    /// <summary>A failed operation as its HTTP status, with Retry-After on 429.</summary>
    public static IResult Failure<T>(BackendResult<T> result)
    {
        var status = result.Status switch
        {
            BackendStatus.BadRequest => StatusCodes.Status400BadRequest,
            BackendStatus.Unauthorized => StatusCodes.Status401Unauthorized,
            BackendStatus.Refused => StatusCodes.Status422UnprocessableEntity,
            BackendStatus.TooManyRequests => StatusCodes.Status429TooManyRequests,
            BackendStatus.NotFound => StatusCodes.Status404NotFound,
            _ => StatusCodes.Status400BadRequest,
        };
        var error = Error(status, result.Reason ?? "Refused.");
        if (result.RetryAfter is { } wait)
        {
            // Rounds up with a floor of 1, so the client is not told to come back too early: 12.1
            // s gives 13, and a zero or negative wait gives 1.
            var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return new WithHeader(error, "Retry-After", seconds);
        }

        return error;
    }

    public static JsonArray Messages(IReadOnlyList<PushedMessage> messages) => new(messages.Select(m => (JsonNode)m.ToJson()).ToArray());

    private sealed class WithHeader(IResult inner, string name, string value) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Must be set before the inner result runs, since headers are fixed once the response
            // body starts.
            httpContext.Response.Headers[name] = value;
            return inner.ExecuteAsync(httpContext);
        }
    }
}
