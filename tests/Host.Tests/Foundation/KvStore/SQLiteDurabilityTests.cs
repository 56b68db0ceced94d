/*
 * Checks that what the store has written is still on disk after the writing process is killed. The
 * test starts a second dotnet process that runs KvStoreChild on the temporary folder, waits for
 * the line that reports the write, and kills the process. Only then does it open the same folder
 * itself, so the values it reads can come only from the file.
 */
using System.Diagnostics;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.KvStore;

public sealed class SQLiteDurabilityTests : IDisposable
{
    private static readonly TimeSpan ChildStartLimit = TimeSpan.FromSeconds(90);

    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task ValuesWritten_SurviveAKillOfTheProcessRightAfterTheWriteReturns()
    {
        // A new token for each run, so a match below proves that this child wrote the value.
        var token = "puzzle-" + Guid.NewGuid().ToString("N");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { typeof(KvStoreChild).Assembly.Location, KvStoreChild.Mode, _folder.Path, token })
        {
            start.ArgumentList.Add(argument);
        }

        string? line;
        string error;
        using (var child = Process.Start(start)!)
        {
            // Reading stderr from the start keeps a talkative child from filling the pipe and
            // blocking before it prints its line.
            var stderr = child.StandardError.ReadToEndAsync();
            try
            {
                try
                {
                    line = await child.StandardOutput.ReadLineAsync().WaitAsync(ChildStartLimit);
                }
                catch (TimeoutException)
                {
                    // A timeout becomes a null line, so the kill below still runs and the later
                    // assertion can show the child's stderr.
                    line = null;
                }

                // A child that had exited by itself might have closed its store in order, and the
                // test would then say nothing about a kill.
                Assert.False(child.HasExited, $"the child ended on its own (exit {(child.HasExited ? child.ExitCode : 0)})");
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill(entireProcessTree: true);
                }

                child.WaitForExit();
            }

            error = await stderr.WaitAsync(TimeSpan.FromSeconds(10));
        }

        Assert.True(line == KvStoreChild.WrittenLine, $"the child did not report its write (got \"{line}\"); stderr: {error}");

        var store = _folder.Open();
        Assert.Equal(token, store.GetValue("mainapp", "nextApp", ""));
        Assert.Equal(1734950000123L, store.GetValue("mainapp", "home_loading_start_time", 0L));
        Assert.True(store.GetValue("mainapp", "Agreed", false));
        Assert.False(store.ContainKey("mainapp", "mainapptxt"));
        using var raw = _folder.Raw();
        Assert.Equal(["ok"], raw.Rows("PRAGMA integrity_check"));
        Assert.Equal(["3"], raw.Rows("SELECT COUNT(*) FROM mainapp"));
    }

    // The dotnet host that runs this test, so the child uses the same runtime.
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var current = Environment.ProcessPath;
        // A test run under another executable falls back to "dotnet", which is looked up on the
        // PATH.
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
