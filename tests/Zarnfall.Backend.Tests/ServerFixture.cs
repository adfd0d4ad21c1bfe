/*
 * Hosts the backend in memory for tests that talk to it over HTTP. The constructor gathers
 * settings and a store, and the web host hook applies them when the server is first needed,
 * swapping in the test's clock and a logger that writes to Log. SignInAsync then goes through the
 * real sign-in endpoint to give a test an authorized client.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Zarnfall.Backend.Tests;

/// <summary>The real server in memory over a fresh store, on a clock the test moves, with its log captured.</summary>
public sealed class ServerFixture : WebApplicationFactory<Program>
{
    private readonly TestStore _store;
    private readonly Dictionary<string, string> _settings;

    public ServerFixture(string kind, ManualClock clock, IDictionary<string, string>? settings = null)
    {
        _store = StoreKind.Create(kind);
        Clock = clock;
        // These servers take scores as the game reports them; the verified-score tests replay games on their own.
        _settings = new Dictionary<string, string>(_store.ServerSettings) { ["VerifyScores"] = "off" };
        // Applied last, so a test's own settings win over both the store's and the VerifyScores
        // default.
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            _settings[key] = value;
        }
    }

    public ManualClock Clock { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in _settings)
        {
            builder.UseSetting(key, value);
        }

        builder.ConfigureServices(services =>
        {
            // Whatever clock is registered by now is dropped, so the server reads the same time
            // that SignInAsync mints codes with.
            services.RemoveAll<TimeProvider>();
            services.AddSingleton<TimeProvider>(Clock);
        });
        builder.ConfigureLogging(logging =>
        {
            logging.SetMinimumLevel(LogLevel.Trace);
            logging.AddProvider(new CapturingLoggerProvider(Log));
        });
    }

    /// <summary>Signs the player in and returns a client carrying the session token, and the reply.</summary>
    public async Task<(HttpClient Client, JsonObject Reply)> SignInAsync(TestPlayer player)
    {
        var client = CreateClient();
        // The display name sent here should have no effect: the board test expects the name from
        // the signed code.
        var response = await client.PostAsJsonAsync("/v1/sign-in", new { code = player.Code(Clock), displayName = "ignored" });
        var reply = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        // The reply is read first so that a refused sign-in shows the server's reason in the
        // failure.
        Assert.True(response.IsSuccessStatusCode, reply.ToJsonString());
        // The token belongs to this client alone, so a client from an earlier sign-in keeps
        // sending its old token.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (string)reply["authToken"]!);
        return (client, reply);
    }

    protected override void Dispose(bool disposing)
    {
        // The host goes down before the store it is using.
        base.Dispose(disposing);
        if (disposing)
        {
            _store.Dispose();
        }
    }

    /// <summary>
    /// Loggers of all categories write to one queue, which must be concurrent because requests log
    /// from different threads.
    /// </summary>
    private sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(lines);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The exception text is added too, so a secret leaked through an exception would also
            /// show up in Log.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception) + " " + exception);
        }
    }
}
