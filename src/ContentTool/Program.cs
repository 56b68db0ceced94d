/*
 * Passes the arguments and console streams to the command line runner; live display needs
 * unredirected output and an interactive terminal.
 */
using Playhouse.ContentTool.Cli;
using Spectre.Console;

namespace Playhouse.ContentTool;

internal static class Program
{
    private static Task<int> Main(string[] args)
    {
        var live = !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive;
        return ToolCommandLine.RunAsync(args, Console.Out, Console.Error, live);
    }
}
