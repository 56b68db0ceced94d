/*
 * Builds the command tree around one ToolContext and runs it. RunAsync makes the context first,
 * since the subcommands are created with it, then parses the arguments, and invokes a command only
 * when parsing found no errors.
 */
using System.CommandLine;

namespace Playhouse.ContentTool.Cli;

/// <summary>The command line of playhouse-content: build, bundle, inspect, verify, diff, serve, keygen.</summary>
internal static class ToolCommandLine
{
    public static RootCommand Create(ToolContext context) =>
        new("playhouse-content: build, bundle, sign, verify and serve Playhouse content.")
        {
            BuildCommand.Create(context),
            BundleCommand.Create(context),
            InspectCommand.Create(context),
            VerifyCommand.Create(context),
            DiffCommand.Create(context),
            ServeCommand.Create(context),
            KeygenCommand.Create(context),
        };

    /// <summary>Parses and runs <paramref name="args"/>; usage errors give <see cref="ExitCodes.BadInput"/>.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, bool liveProgress, CancellationToken cancel = default)
    {
        var context = new ToolContext(output, error, liveProgress);
        var parse = Create(context).Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var problem in parse.Errors)
            {
                context.Fail(problem.Message);
            }

            error.WriteLine("Run 'playhouse-content --help' for the commands and their options.");
            return ExitCodes.BadInput;
        }

        // The writers go in here as well so that text System.CommandLine prints itself, such as
        // help, lands where the commands write; the token reaches actions that take one, such as
        // serve.
        return await parse.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, cancel).ConfigureAwait(false);
    }
}
