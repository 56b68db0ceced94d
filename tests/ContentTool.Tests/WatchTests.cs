/*
 * Runs the watch in the background and drives it by editing files of the source. After each edit
 * the test polls the captured output until the status line for that build appears, then checks the
 * result. The steps build on each other, because the waits count status lines since the start.
 * Cancelling the token ends the watch, and the same token limits every wait.
 */
using System.Text;
using Playhouse.ContentTool.Build;
using Playhouse.ContentTool.Cli;
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests;

/// <summary>"build --watch": a change of the source builds again; a failed build does not end the watch.</summary>
public sealed class WatchTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Watch_RebuildsOnEveryChange_AndGoesOnAfterAFailedBuild()
    {
        var source = SampleSource.Write(_temp.Combine("source"));
        var server = _temp.Combine("server");
        var output = new SharedWriter();
        var error = new SharedWriter();
        // Cancels itself after two minutes, so a status line that never comes ends the test with
        // an exception instead of hanging it.
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var options = new BuildOptions(source, _temp.Combine("shipped"), server);
        var watching = BuildCommand.WatchAsync(new ToolContext(output, error, liveProgress: false), options, null, stop.Token);
        // The first build must be over before the edit, or the change could become part of it and
        // start no second build.
        await Until(() => Count(output.Text, "watching ") == 1, stop.Token);

        var intro = Path.Combine(source, "mainappraw", "intro.txt");
        File.WriteAllText(intro, "changed\n");
        await Until(() => Count(output.Text, "watching ") == 2, stop.Token);
        Assert.Contains("changed: " + intro + "; building again", output.Text);
        Assert.Equal("changed\n", File.ReadAllText(Path.Combine(server, "android", "test", "12", "mainappraw", "intro.txt")));

        // A broken manifest fails the build; mending it builds again.
        var manifest = Path.Combine(source, "content.json");
        var good = File.ReadAllText(manifest);
        File.WriteAllText(manifest, "{ \"format\": 1,");
        // The error text is read right after this, so the tool must write the error before the
        // status line.
        await Until(() => output.Text.Contains("build failed; watching ", StringComparison.Ordinal), stop.Token);
        Assert.Contains("error: " + manifest + ":", error.Text);
        File.WriteAllText(manifest, good);
        // Three good builds: the first, the one for intro.txt and this one. The failed build also
        // prints "watching ", so the longer phrase is needed to leave it out.
        await Until(() => Count(output.Text, "built; watching ") == 3, stop.Token);

        await stop.CancelAsync();
        // Cancelling is the normal way to stop, so the task returns 0 and does not throw.
        Assert.Equal(0, await watching);
        Assert.EndsWith("Stopped.\n", output.Text.Replace("\r", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>
    /// Removes each match and divides the lost length by that of the phrase: two times "watching "
    /// loses 18 characters, and 18 / 9 = 2. The phrase must not be empty.
    /// </summary>
    private static int Count(string text, string what) => (text.Length - text.Replace(what, string.Empty, StringComparison.Ordinal).Length) / what.Length;

    private static async Task Until(Func<bool> condition, CancellationToken cancel)
    {
        while (!condition())
        {
            await Task.Delay(50, cancel);
        }
    }

    /// <summary>A text writer one thread writes while another reads.</summary>
    private sealed class SharedWriter : TextWriter
    {
        private readonly StringBuilder _text = new();

        public override Encoding Encoding => Encoding.UTF8;

        public string Text
        {
            get
            {
                // Writers take the same lock, so the copy never catches an append halfway.
                lock (_text)
                {
                    return _text.ToString();
                }
            }
        }

        public override void Write(char value)
        {
            lock (_text)
            {
                _text.Append(value);
            }
        }

        /// <summary>
        /// Appends the whole string under one lock, so a reader does not see part of it; null adds
        /// nothing.
        /// </summary>
        public override void Write(string? value)
        {
            lock (_text)
            {
                _text.Append(value);
            }
        }
    }
}
