/*
 * Turns a request body into a parsed JSON object or a ready error result: exactly one half of the
 * returned pair is set. The checks run from cheap to costly: declared length, counted bytes,
 * UTF-8, JSON syntax, an object at the root, then decodable text. On success the caller owns the
 * document and has to dispose it; on failure it only returns the problem.
 */
using System.Text.Json;

namespace Zarnfall.Backend;

/// <summary>Reads a JSON request body of at most <see cref="MaxBytes"/>, whatever the client claims its length is.</summary>
public static class RequestBody
{
    public const int MaxBytes = 16 * 1024;

    public static Task<(JsonDocument? Document, IResult? Problem)> ReadJsonAsync(HttpRequest request) => ReadJsonAsync(request, MaxBytes);

    /// <summary>As <see cref="ReadJsonAsync(HttpRequest)"/> with a bound of its own (a score with its game's replay is larger).</summary>
    public static async Task<(JsonDocument? Document, IResult? Problem)> ReadJsonAsync(HttpRequest request, int maxBytes)
    {
        var tooLarge = $"The body is over {maxBytes / 1024} KB.";
        // A chunked request has a null ContentLength, which compares false here, so such a body is
        // judged by the counted read below.
        if (request.ContentLength > maxBytes)
        {
            return (null, Api.Error(StatusCodes.Status413PayloadTooLarge, tooLarge));
        }

        // Kestrel's own limit is set for the default bound, so a larger bound has to lift it for
        // this request. That works only before reading starts; afterwards the feature is
        // read-only.
        if (maxBytes > MaxBytes && request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = maxBytes + 1;
        }

        // The spare byte tells a full body from an oversized one: with 16384 allowed, a count of
        // 16385 proves the excess without reading further.
        var buffer = new byte[maxBytes + 1];
        var length = 0;
        try
        {
            int read;
            while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted)) > 0)
            {
                length += read;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            return (null, Api.Error(StatusCodes.Status400BadRequest, "The body could not be read."));
        }

        if (length > maxBytes)
        {
            return (null, Api.Error(StatusCodes.Status413PayloadTooLarge, tooLarge));
        }

        if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length)))
        {
            // The JSON reader leaves bad bytes inside strings to be found later, when reading them would throw.
            return (null, Api.Error(StatusCodes.Status400BadRequest, "The body is not UTF-8."));
        }

        try
        {
            // The document reads from this buffer for as long as it lives, so the buffer must not
            // be pooled or reused.
            var document = JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                return (null, Api.Error(StatusCodes.Status400BadRequest, "The body must be a JSON object."));
            }

            if (!AllTextReadable(document.RootElement))
            {
                document.Dispose();
                return (null, Api.Error(StatusCodes.Status400BadRequest, "The body holds a string that is not valid text."));
            }

            return (document, null);
        }
        catch (JsonException)
        {
            return (null, Api.Error(StatusCodes.Status400BadRequest, "The body is not valid JSON."));
        }
    }

    /// <summary>True when every string and name decodes; an escaped lone surrogate would otherwise throw when read.</summary>
    private static bool AllTextReadable(JsonElement element)
    {
        try
        {
            // Walks the tree depth first; the MaxDepth of 8 given to the parser bounds the
            // recursion. Numbers, booleans and nulls hold no text and pass.
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        if (property.Name == null || !AllTextReadable(property.Value))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.Array:
                    return element.EnumerateArray().All(AllTextReadable);
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
