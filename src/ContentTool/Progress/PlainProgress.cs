using System.Diagnostics;
using System.Globalization;

namespace Playhouse.ContentTool.Progress;

/// <summary>Progress as plain lines, for redirected output and logs: one line when a step starts and one when it ends.</summary>
internal sealed class PlainProgress(TextWriter output) : IBuildProgress
{
    public IProgressStep Begin(string description, long total)
    {
        output.WriteLine(description + "...");
        return new Step(output, description);
    }

    private sealed class Step(TextWriter output, string description) : IProgressStep
    {
        private readonly long _started = Stopwatch.GetTimestamp();
        private bool _done;

        public void Advance(long amount)
        {
        }

        public void Dispose()
        {
            if (_done)
            {
                return;
            }

            _done = true;
            var seconds = Stopwatch.GetElapsedTime(_started).TotalSeconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{description}: done in {seconds:0.00} s"));
        }
    }
}
