/*
 * Chooses one of three modes from the arguments: a verify worker on the console streams, an
 * operator command, or the web server. The first two return before any host is built. When the
 * server is refused, exit code 2 means bad settings or addresses and 1 means unusable storage.
 */
using Zarnfall.Backend;

if (args.Length == 2 && args[0] == VerifyWorker.Command && int.TryParse(args[1], out var cpuSeconds))
{
    return VerifyWorker.Run(Console.In, Console.Out, cpuSeconds);
}

if (OperatorCommands.IsCommand(args))
{
    return OperatorCommands.Run(args, Console.Out, Console.Error);
}

WebApplication app;
try
{
    app = ServerHost.Build(args);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("zarnfall-backend: " + e.Message);
    return 2;
}
catch (System.Data.Common.DbException e)
{
    Console.Error.WriteLine("zarnfall-backend: the storage cannot be opened: " + e.Message);
    return 1;
}

var urls = (app.Configuration["urls"] ?? app.Configuration["ASPNETCORE_URLS"] ?? ServerSettings.DefaultUrls)
    .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
if (ServerHost.CheckAddresses(urls, app.Services.GetRequiredService<ServerSettings>()) is { } refusal)
{
    Console.Error.WriteLine("zarnfall-backend: " + refusal);
    return 2;
}

app.Run();
return 0;

public partial class Program;
