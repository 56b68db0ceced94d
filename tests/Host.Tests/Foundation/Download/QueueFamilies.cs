/*
 * Puts two separately typed download queues behind one abstract surface, so that the same test
 * steps can drive either. A test takes a name, turns it into an adapter with Of, and from then on
 * reaches the queue through that adapter. The adapters hold no state: members that touch the queue
 * look up the static Instance at the moment of the call, so one adapter goes on working after a
 * manager has been replaced. Queue callbacks become short strings in a list the caller owns, which
 * lets tests compare outcomes and their order.
 */
using Playhouse.Engine.Core;
using Xunit;
using ContentFiles = CustomDownloader.DownloadSingleFiles;
using FrameworkFiles = Playhouse.Host.Foundation.Download.DownloadOneFile;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>
/// Both queued file downloaders behind one face, so one table of tests runs the shared behaviour against each:
/// "content" is the content update's queue, "framework" the one offered to game code.
/// </summary>
public abstract class QueueFamily
{
    /// <summary>
    /// These strings must match the arms of the switch in Of; a name without an arm makes it throw
    /// when the test starts.
    /// </summary>
    public static TheoryData<string> Names => ["content", "framework"];

    /// <summary>The log prefix of the family.</summary>
    public abstract string Prefix { get; }

    /// <summary>
    /// Asks the family's static check and does not go through Instance, unlike the members that
    /// read or change the queue.
    /// </summary>
    public abstract bool IsInited { get; }

    /// <summary>
    /// Looked up again on every read, so a test that compares managers across a cancel must keep
    /// the old reference first.
    /// </summary>
    public abstract Behaviour Manager { get; }

    public abstract int InFlight { get; }

    public abstract int Queued { get; }

    /// <summary>
    /// Written to the manager that is current when it is set.
    /// </summary>
    public abstract int Limit { set; }

    public static QueueFamily Of(string name) => name switch
    {
        "content" => new Content(),
        "framework" => new Framework(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such family"),
    };

    /// <summary>Queues one file; its callbacks add "complete NAME" / "error NAME" to <paramref name="events"/>.</summary>
    public abstract void Load(string url, string localFile, List<string> events);

    /// <summary>Queues a group whose callbacks add "progress F", "loaded", "failed" to <paramref name="events"/>.</summary>
    public abstract void Group(IEnumerable<(string Url, string LocalFile)> files, List<string> events);

    public abstract void DisposeAll();

    private sealed class Content : QueueFamily
    {
        public override string Prefix => "DownloadSingleFiles>> ";

        public override bool IsInited => ContentFiles.IsInited();

        public override Behaviour Manager => ContentFiles.Instance;

        public override int InFlight => ContentFiles.Instance.InFlightCount;

        public override int Queued => ContentFiles.Instance.QueuedCount;

        public override int Limit
        {
            set => ContentFiles.Instance.maxLoadingCount = value;
        }

        /// <summary>
        /// Events carry the file name without its folder, so "c/new.bin" reports "complete
        /// new.bin".
        /// </summary>
        public override void Load(string url, string localFile, List<string> events)
        {
            var name = Path.GetFileName(localFile);
            ContentFiles.Instance.LoadAsset(new ContentFiles.Asset(url, localFile)
            {
                onComplete = _ => events.Add("complete " + name),
                onError = () => events.Add("error " + name),
            });
        }

        /// <summary>
        /// The grouped assets get no callbacks of their own, so a group adds no "complete" or
        /// "error" entries. Progress is written with two decimals: a group of one file ends with
        /// "progress 1.00".
        /// </summary>
        public override void Group(IEnumerable<(string Url, string LocalFile)> files, List<string> events) =>
            ContentFiles.Instance.LoadGroup(
                [.. files.Select(f => new ContentFiles.Asset(f.Url, f.LocalFile))],
                _ => events.Add("loaded"),
                _ => events.Add("failed"),
                (_, f) => events.Add($"progress {f:0.00}"));

        public override void DisposeAll() => ContentFiles.Instance.DisposeAll();
    }

    private sealed class Framework : QueueFamily
    {
        public override string Prefix => "DownloadOneFile>> ";

        public override bool IsInited => FrameworkFiles.IsInited;

        public override Behaviour Manager => FrameworkFiles.Instance;

        public override int InFlight => FrameworkFiles.Instance.InFlightCount;

        public override int Queued => FrameworkFiles.Instance.QueuedCount;

        public override int Limit
        {
            set => FrameworkFiles.Instance.maxLoadingCount = value;
        }

        public override void Load(string url, string localFile, List<string> events)
        {
            var name = Path.GetFileName(localFile);
            FrameworkFiles.Instance.LoadAsset(new FrameworkFiles.Asset(url, localFile)
            {
                onComplete = _ => events.Add("complete " + name),
                onError = () => events.Add("error " + name),
            });
        }

        public override void Group(IEnumerable<(string Url, string LocalFile)> files, List<string> events) =>
            FrameworkFiles.Instance.LoadGroup(
                [.. files.Select(f => new FrameworkFiles.Asset(f.Url, f.LocalFile))],
                _ => events.Add("loaded"),
                _ => events.Add("failed"),
                (_, f) => events.Add($"progress {f:0.00}"));

        public override void DisposeAll() => FrameworkFiles.Instance.DisposeAll();
    }
}
