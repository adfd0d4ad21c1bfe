/*
 * Settles the command line in a fixed order, where the first match decides the exit code: a parse
 * error (2), help, version, writing the icon, and only then the game.
 */
using Zarnfall;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;

var cmd = CommandLine.Parse(args);
if (cmd.Error is not null)
{
    Console.Error.WriteLine($"Zarnfall: {cmd.Error}");
    if (cmd.ShowUsage)
    {
        Console.Error.WriteLine(CommandLine.Usage);
    }
    return 2;
}
if (cmd.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (cmd.Version)
{
    Console.WriteLine(Zarnfall.Core.GameVersion.Banner);
    return 0;
}
if (cmd.WriteIcon is not null)
{
    return IconWriter.Run(cmd.WriteIcon, Console.Out, Console.Error);
}
return GameLauncher.Run(cmd);
