/*
 * Assembles the web application in a fixed order: configuration sources, service registrations,
 * then the middleware and endpoints. Settings and storage are singletons made by factories, and
 * Build resolves both before returning, so a bad setting or an unreachable database throws to the
 * caller before any port is opened. CheckAddresses is a separate step that the caller runs between
 * Build and Run. Once the server has started, Announce prints the addresses and settings.
 */
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend;

/// <summary>Builds the server: settings, storage, the API, the loopback-or-HTTPS rule.</summary>
public static class ServerHost
{
    public static WebApplication Build(string[] args)
    {
        // The core's calls are synchronous; enough threads up front keep many waiting clients from starving the pool.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), io);

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        builder.Configuration.AddEnvironmentVariables("ZARNFALL_BACKEND_");
        // Later sources override earlier ones, so the command line has to be added last.
        // ZARNFALL_BACKEND_DataDir loses its prefix and --data-dir is mapped by the switch table,
        // so both arrive as the key DataDir.
        builder.Configuration.AddCommandLine(args, ServerSettings.Switches);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            builder.WebHost.UseUrls(ServerSettings.DefaultUrls);
        }

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // One byte above the reader's bound leaves RequestBody room to see the excess and
            // answer 413. A Kestrel limit hit during the read surfaces there as an exception and
            // becomes a 400.
            k.Limits.MaxRequestBodySize = RequestBody.MaxBytes + 1;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });

        // Settings are read from the final configuration (after Build), so test hosts can override them.
        builder.Services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<ServerSettings>();
            var clock = sp.GetRequiredService<TimeProvider>();
            var service = settings.Postgres != null
                ? BackendService.OpenPostgres(settings.Postgres, settings.Backend, clock)
                : BackendService.OpenSqlite(settings.DatabasePath, settings.Backend, clock);
            if (settings.VerifyScores)
            {
                // A verifier registered in the container takes precedence over the worker-based
                // one. With VerifyScores off, neither a verifier nor a shelf is set, even if
                // KeepRefusedReplays names a folder.
                service.Verifier = sp.GetService<IReplayVerifier>() ?? new WorkerReplayVerifier(settings.Verify);
                if (settings.KeepRefusedReplays is { } folder)
                {
                    try
                    {
                        // The long factors matter: 1000000 MB, the largest value the settings
                        // accept, is 1048576000000 bytes, beyond an int.
                        service.RefusedReplays = new RefusedReplayShelf(folder, settings.KeepRefusedCount, settings.KeepRefusedMegabytes * 1024L * 1024L,
                            sp.GetRequiredService<ILoggerFactory>().CreateLogger<RefusedReplayShelf>());
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The container disposes only what this factory returns, so the opened
                        // service has to be released here before throwing.
                        service.Dispose();
                        throw new SettingsException($"KeepRefusedReplays: the folder {folder} cannot be used: {e.Message}");
                    }
                }
            }

            return service;
        });
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<ServerSettings>((o, settings) =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework's defaults already list loopback as a known proxy and network.
            // Clearing both leaves just the configured addresses.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var proxy in settings.TrustedProxies)
            {
                o.KnownProxies.Add(proxy);
            }
        });

        var app = builder.Build();
        var settings = app.Services.GetRequiredService<ServerSettings>();
        _ = app.Services.GetRequiredService<BackendService>(); // opens the storage and migrates it now, not at the first request
        // Placed first in the pipeline so that the later steps see the client's address and scheme
        // instead of the proxy's.
        if (settings.TrustedProxies.Count > 0)
        {
            // Forwarded headers are believed only from the proxies named in the settings.
            app.UseForwardedHeaders();
        }

        app.Use(async (context, next) =>
        {
            // Wraps the endpoints, so it has to be added before they are mapped. Once the response
            // has started, its status can't be changed, so the filter lets the exception pass on
            // to the server.
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.Response.HasStarted)
            {
                // The message may quote input; the type is enough to find the fault.
                app.Logger.LogError("{Method} {Path} failed: {Type}", context.Request.Method, context.Request.Path, e.GetType().Name);
                context.Response.Clear();
                // Database errors and timeouts answer 503, anything else 500.
                var storage = e is System.Data.Common.DbException or TimeoutException;
                await Api.Error(storage ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
                    storage ? "Storage is not reachable." : "Internal error.").ExecuteAsync(context);
            }
        });

        Endpoints.Map(app, settings);
        // Deferred until start because app.Urls holds the bound addresses only then.
        app.Lifetime.ApplicationStarted.Register(() => Announce(app, settings));
        return app;
    }

    /// <summary>
    /// Off loopback, plain HTTP would carry sign-in codes and tokens in the clear: only allowed
    /// behind a reverse proxy the server was told to trust (which terminates HTTPS).
    /// </summary>
    public static string? CheckAddresses(IEnumerable<string> urls, ServerSettings settings)
    {
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"), UriKind.Absolute, out var uri))
            {
                return $"'{url}' is not an address to listen on.";
            }

            // Uri.Host keeps the brackets of an IPv6 address, as in [::1], so they are trimmed
            // before parsing.
            var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
            if (!loopback && uri.Scheme == Uri.UriSchemeHttp && settings.TrustedProxies.Count == 0)
            {
                return $"'{url}' is plain HTTP off loopback: listen on https:// or name the reverse proxy in TrustedProxies.";
            }
        }

        return null;
    }

    private static void Announce(WebApplication app, ServerSettings settings)
    {
        var service = app.Services.GetRequiredService<BackendService>();
        Console.WriteLine("Zarnfall backend listening on " + string.Join(", ", app.Urls));
        foreach (var line in settings.Describe(service.Store.Description))
        {
            Console.WriteLine(line);
        }
    }
}
