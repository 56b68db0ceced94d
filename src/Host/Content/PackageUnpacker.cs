using System.Collections;
using System.Runtime.CompilerServices;
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Dispatcher;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Content;

/// <summary>
/// Unpacks an archive on a pool worker while a frame task waits, a frame at a time. An archive that does not
/// unpack (or whose files cannot be made durable) is deleted. Stopping the task stops the worker before its next
/// entry (the archive is kept).
/// </summary>
internal static class PackageUnpacker
{
    // Unpacking workers outlive a stopped task; a new unpack waits until the last one has let go of its files.
    // Per context: each loop counts its own unpack workers.
    private static readonly ContextLocal<StrongBox<int>> ActiveUnzipsOfContext = new(static () => new StrongBox<int>());

    /// <summary>Unpack workers still running.</summary>
    public static int ActiveUnzips => Volatile.Read(ref ActiveUnzipsOfContext.Value.Value);

    /// <summary>
    /// The unpack of <paramref name="archive"/> into <paramref name="folder"/>, as a frame routine returning how it
    /// ended; with <paramref name="disk"/> the entries are made durable before the routine ends (see <see cref="ZipExtractor.Unpack"/>);
    /// with <paramref name="owner"/> the same worker first checks that every entry is that app's (<see cref="PackageCheck.IsOwned"/>).
    /// </summary>
    public static FrameRoutine<ZipExtractor.Outcome> Unpack(string archive, string folder, IDiskFlush? disk = null, string? owner = null) =>
        FrameRoutine.Of<ZipExtractor.Outcome>(Run(archive, folder, disk, owner));

    private static IEnumerator Run(string archive, string folder, IDiskFlush? disk, string? owner)
    {
        while (ActiveUnzips > 0)
        {
            yield return Wait.EndOfFrame;
        }

        // The worker counts down the box of the loop that started it, whichever context its thread runs in.
        var counter = ActiveUnzipsOfContext.Value;
        var job = new UnzipJob(archive, folder, disk, owner, counter);
        Interlocked.Increment(ref counter.Value);
        try
        {
            Loom.RunAsync(job.Run);
        }
        catch
        {
            Interlocked.Decrement(ref counter.Value);
            throw;
        }

        try
        {
            while (job.Running)
            {
                yield return Wait.EndOfFrame;
            }
        }
        finally
        {
            // Stopped while the worker runs: it stops before its next entry and keeps the archive.
            if (job.Running)
            {
                job.Cancel.Cancel();
            }
        }

        yield return FrameRoutine.Return(job.Outcome);
    }

    /// <summary>One unpack on a pool worker; the flags are read by the main thread once per frame.</summary>
    private sealed class UnzipJob(string archive, string folder, IDiskFlush? disk, string? owner, StrongBox<int> counter)
    {
        private volatile bool _running = true;
        private volatile ZipExtractor.Outcome _outcome = ZipExtractor.Outcome.Failed;

        public CancellationTokenSource Cancel { get; } = new();

        public bool Running => _running;

        public ZipExtractor.Outcome Outcome => _outcome;

        public void Run()
        {
            try
            {
                var outcome = owner is null || PackageCheck.IsOwned(owner, archive)
                    ? ZipExtractor.Unpack(archive, folder, disk, Cancel.Token)
                    : ZipExtractor.Outcome.Failed;
                if (outcome != ZipExtractor.Outcome.Unpacked && !Cancel.IsCancellationRequested && File.Exists(archive))
                {
                    ContentFiles.TryDelete(archive);
                }

                _outcome = outcome;
            }
            catch (Exception ex)
            {
                Log.Error($"AppUpdateAndDownloader>> unpacking {archive} failed: {ex}");
            }
            finally
            {
                _running = false;
                Interlocked.Decrement(ref counter.Value);
            }
        }
    }
}
