using Playhouse.ContentTool.Progress;
using Spectre.Console;

namespace Playhouse.ContentTool.Cli;

/// <summary>Where a command writes and how it shows progress: a live display on a terminal, plain lines otherwise.</summary>
internal sealed class ToolContext(TextWriter output, TextWriter error, bool liveProgress)
{
    public TextWriter Output { get; } = output;

    public TextWriter Error { get; } = error;

    public void Fail(string problem) => Error.WriteLine("error: " + problem);

    public void Warn(string warning) => Error.WriteLine("warning: " + warning);

    /// <summary>Runs long work under the progress display that suits the output.</summary>
    public T WithProgress<T>(Func<IBuildProgress, T> work) =>
        liveProgress ? SpectreProgress.Run(AnsiConsole.Console, work) : work(new PlainProgress(Output));
}
