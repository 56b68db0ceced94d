/*
 * Runs the command line on two string writers with live progress off, blocks until it ends, and
 * hands back the exit code and both texts.
 */
using Playhouse.ContentTool.Cli;

namespace Playhouse.ContentTool.Tests.Support;

/// <summary>Runs the tool's command line in-process with captured output.</summary>
internal static class Tool
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = ToolCommandLine.RunAsync(args, output, error, liveProgress: false).GetAwaiter().GetResult();
        return (code, output.ToString(), error.ToString());
    }
}
