using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download.Core;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>
/// A headless loop with the application's roots in a temporary folder and the log captured. Transfers finish
/// on the thread pool, so the frame helpers sleep a little per frame and stop at a frame limit.
/// </summary>
public abstract class HostedTest : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ph-dl-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Text)> _log = [];

    protected HostedTest()
    {
        Application.SetRoots(Path.Combine(_folder, "persistent"), Path.Combine(_folder, "shipped"), Path.Combine(_folder, "cache"));
        Directory.CreateDirectory(Application.PersistentDataPath);
        Host = new HeadlessHost();
        Log.MessageLogged += Record;
    }

    protected HeadlessHost Host { get; }

    protected static string Persistent => Application.PersistentDataPath;

    /// <summary>Messages logged so far at <paramref name="level"/>.</summary>
    protected string[] Logged(LogLevel level)
    {
        lock (_log)
        {
            return [.. _log.Where(e => e.Level == level).Select(e => e.Text)];
        }
    }

    protected static string InPersistent(string relative) => Path.Combine(Application.PersistentDataPath, relative);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test at the frame limit.</summary>
    protected void RunUntil(Func<bool> condition, int maxFrames = 4000, string? what = null)
    {
        var reached = Host.RunUntil(() =>
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
            return false;
        }, maxFrames);
        Assert.True(reached, $"not reached within {maxFrames} frames: {what ?? "condition"}");
    }

    /// <summary>Runs <paramref name="frames"/> frames with a little real time for the pool in each.</summary>
    protected void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Thread.Sleep(2);
            Host.Step();
        }
    }

    /// <summary>Starts a frame task that waits on <paramref name="wait"/>; the returned task ends when the wait does.</summary>
    protected static FrameTask WaitOn(IWaitObject wait)
    {
        var runner = new SceneObject("waiter").AddComponent<Waiter>();
        return runner.StartTask(Wait(wait));
    }

    /// <summary>Every file under the persistent root, relative, sorted; the delivery's own journal is the host's, not a download.</summary>
    protected static string[] FilesInPersistent() =>
        [.. Directory.EnumerateFiles(Application.PersistentDataPath, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Application.PersistentDataPath, f).Replace('\\', '/'))
            .Where(f => f != IntentJournal.FileName)
            .Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        Log.MessageLogged -= Record;
        Host.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A transfer still winding down may hold a file for a moment; the temp folder is cleaned later.
        }

        GC.SuppressFinalize(this);
    }

    private static IEnumerator Wait(IWaitObject wait)
    {
        yield return wait;
    }

    private void Record(LogLevel level, string text)
    {
        lock (_log)
        {
            _log.Add((level, text));
        }
    }

    private sealed class Waiter : Behaviour
    {
    }
}
