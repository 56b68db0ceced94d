/*
 * Shows steps as terminal bars. Run opens the display and hands the work a reporter; Begin adds a
 * task to that display, and the returned step advances it until disposal completes it.
 */
using Spectre.Console;

namespace Playhouse.ContentTool.Progress;

/// <summary>Progress bars on an interactive terminal, one per step, through Spectre.Console.</summary>
internal sealed class SpectreProgress(ProgressContext context) : IBuildProgress
{
    /// <summary>Runs <paramref name="work"/> under a live progress display on <paramref name="console"/>.</summary>
    public static T Run<T>(IAnsiConsole console, Func<IBuildProgress, T> work)
    {
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(work);
        return console.Progress()
            .AutoClear(false)
            .HideCompleted(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(context => work(new SpectreProgress(context)));
    }

    public IProgressStep Begin(string description, long total)
    {
        // Escaping keeps square brackets in a description from being parsed as markup; a total of
        // 0 becomes a maximum of 1.
        var task = context.AddTask(Markup.Escape(description), maxValue: Math.Max(total, 1));
        return new Step(task);
    }

    private sealed class Step(ProgressTask task) : IProgressStep
    {
        public void Advance(long amount) => task.Increment(amount);

        public void Dispose()
        {
            // Filling the bar first lets a step that reported less than its total still end at
            // 100%.
            task.Value = task.MaxValue;
            task.StopTask();
        }
    }
}
