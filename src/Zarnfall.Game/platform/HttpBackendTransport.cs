/*
 * Turns each backend call into one HTTP request and hands back the reply's status and text without
 * judging either. The constructor checks the address through Refuse and fixes the base every
 * request path is resolved against. SendAsync then has Build choose method, path and JSON body by
 * call kind, sends the request, and reads the reply in chunks up to a size limit. One HttpClient
 * serves every call until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Zarnfall.Platform;

/// <summary>The game backend's server over HTTP(S): the /v1/ API.</summary>
public sealed class HttpBackendTransport : IBackendTransport, IDisposable
{
    /// <summary>Longest reply read; a longer one is cut off and fails to parse.</summary>
    public const int MaxReplyBytes = 1 << 20;

    private readonly HttpClient _http;

    public HttpBackendTransport(Uri address, HttpMessageHandler? handler = null)
    {
        if (Refuse(address) is string why)
        {
            throw new ArgumentException(why, nameof(address));
        }
        var root = address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        // A handler passed in stays its caller's to dispose; Dispose here leaves it alone.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = root;
        // The backend client times requests out itself, one setting for every transport.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public Uri Address => _http.BaseAddress!;

    /// <summary>Why <paramref name="address"/> cannot be the backend (plain HTTP off this machine, not http(s)); null when it can.</summary>
    public static string? Refuse(Uri? address)
    {
        if (address is null || !address.IsAbsoluteUri)
        {
            return "the backend address must be an absolute http(s) address";
        }
        if (address.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }
        if (address.Scheme != Uri.UriSchemeHttp)
        {
            return "the backend address must start with https:// (or http:// on this machine)";
        }
        return address.IsLoopback ? null : "plain http is only allowed to this machine; use https:// for a backend elsewhere";
    }

    /// <summary>
    /// An error status such as 404 comes back as an ordinary answer; failed connections and
    /// cancellation throw.
    /// </summary>
    public async Task<BackendAnswer> SendAsync(BackendCall call, CancellationToken cancel)
    {
        using var request = Build(call);
        // Returning once the headers are in leaves the body unbuffered, so the loop below can stop
        // an oversized reply early.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never passes the limit: exactly 1,048,576
            // bytes is accepted, one more gives an empty body with the real status.
            if (buffer.Length + read > MaxReplyBytes)
            {
                return new BackendAnswer((int)response.StatusCode, "");
            }
            buffer.Write(chunk, 0, read);
        }
        // Decoding waits for the whole reply because a chunk may end inside a multi-byte
        // character. GetBuffer can be longer than the data, hence the explicit length.
        return new BackendAnswer((int)response.StatusCode, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }

    private static HttpRequestMessage Build(BackendCall call)
    {
        HttpRequestMessage request;
        switch (call.Kind)
        {
            case BackendCallKind.SignIn:
                request = new HttpRequestMessage(HttpMethod.Post, "v1/sign-in")
                {
                    Content = Json(new JsonObject
                    {
                        ["code"] = call.Code,
                        ["displayName"] = call.DisplayName,
                        ["doNotLinkToCurrentPlayer"] = false,
                        ["switchIfPossible"] = true,
                        ["syncDisplayName"] = false,
                    }),
                };
                break;
            case BackendCallKind.Event:
                var attributes = new JsonObject();
                foreach (var (name, value) in call.Attributes ?? new Dictionary<string, object>())
                {
                    // Only int and long stay JSON numbers; other values go as text, so true is
                    // sent as "True".
                    attributes[name] = value switch
                    {
                        int i => JsonValue.Create(i),
                        long l => JsonValue.Create(l),
                        _ => JsonValue.Create(value.ToString()),
                    };
                }
                var body = new JsonObject { ["eventKey"] = call.EventKey, ["attributes"] = attributes };
                // Without an id the property is left out, not sent as null.
                if (call.EventId is not null)
                {
                    body["eventId"] = call.EventId;
                }
                request = new HttpRequestMessage(HttpMethod.Post, "v1/events") { Content = Json(body) };
                break;
            case BackendCallKind.Ticket:
                var values = new JsonObject();
                foreach (var (name, value) in call.Attributes ?? new Dictionary<string, object>())
                {
                    // Narrower than for events: only int stays a number here, so a long is sent as
                    // text.
                    values[name] = value is int n ? JsonValue.Create(n) : JsonValue.Create(value.ToString());
                }
                request = new HttpRequestMessage(HttpMethod.Post, "v1/tickets") { Content = Json(values) };
                break;
            case BackendCallKind.Replay:
                // Escaping keeps the id within one path segment: "a/b" becomes "a%2Fb".
                request = new HttpRequestMessage(HttpMethod.Get, $"v1/replays/{Uri.EscapeDataString(call.ReplayId ?? "")}");
                break;
            // Leaderboard reads land here, as would any kind without its own case.
            default:
                request = new HttpRequestMessage(HttpMethod.Get,
                    $"v1/leaderboards/{Uri.EscapeDataString(call.ShortCode ?? "")}?count={call.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                break;
        }
        // Added whenever a token is set, whatever the kind, so callers leave it null for a
        // sign-in.
        if (call.Token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", call.Token);
        }
        return request;
    }

    private static StringContent Json(JsonObject body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    public void Dispose() => _http.Dispose();
}
