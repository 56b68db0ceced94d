using System.Collections;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Content;

/// <summary>
/// The durable steps of the shipped-content extraction, each on a pool worker while a frame task waits (the
/// launch page keeps drawing): a shipped package's entries are checked to be its app's, then unpacked and made
/// durable, flushed before they move in and their folders after (<see cref="Unpack"/>); only then is the record
/// that names them written, and its own folder flushed (<see cref="Record"/>). A power loss before a record is
/// durable leaves the content to be extracted again on the next launch.
/// </summary>
internal static class DurableExtraction
{
    /// <summary>
    /// Unpacks <paramref name="archive"/> of <paramref name="app"/> into <paramref name="folder"/>, as a frame routine
    /// returning whether every entry is in place and durable; whatever fails is logged.
    /// </summary>
    public static FrameRoutine<bool> Unpack(string app, string archive, string folder, IDiskFlush disk) =>
        FrameRoutine.Of<bool>(RunUnpack(app, archive, folder, disk));

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/> through a flushed file beside it and makes its entry
    /// durable, as a frame routine returning whether it is; a record whose folder cannot be flushed is removed again,
    /// with a log line.
    /// </summary>
    public static FrameRoutine<bool> Record(string path, string text, IDiskFlush disk) =>
        FrameRoutine.Of<bool>(RunRecord(path, text, disk));

    private static IEnumerator RunUnpack(string app, string archive, string folder, IDiskFlush disk)
    {
        // One worker checks, unpacks and flushes: each wait for a worker ends on a frame.
        var unpack = PackageUnpacker.Unpack(archive, folder, disk, owner: app);
        yield return unpack;
        yield return FrameRoutine.Return(unpack.Result == ZipExtractor.Outcome.Unpacked);
    }

    private static IEnumerator RunRecord(string path, string text, IDiskFlush disk)
    {
        var write = Task.Run(() => Write(path, text, disk));
        yield return Wait.Until(() => write.IsCompleted);
        yield return FrameRoutine.Return(write.IsCompletedSuccessfully && write.Result);
    }

    private static bool Write(string path, string text, IDiskFlush disk)
    {
        if (!ShippedContentExtractor.TryWriteText(path, text))
        {
            return false;
        }

        if (disk.Folders([Path.GetDirectoryName(Path.GetFullPath(path))!]) is { } why)
        {
            // Nothing may count on a record the disk may not keep.
            Log.Error($"AppUpdateAndDownloader>> {path} was written, but could not be made durable: {why}");
            ContentFiles.TryDelete(path);
            return false;
        }

        return true;
    }
}
