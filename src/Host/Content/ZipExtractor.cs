using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Content;

/// <summary>
/// Unpacks a package into a folder, overwriting, and reports success as a boolean. Every entry is checked before
/// anything is written: an archive with an entry that is absolute, carries a drive letter or "..", or would land
/// outside the folder is refused as a whole, and so is one whose files and folders would collide with each other or
/// with what the folder holds. The entries are then inflated on several threads into a staging folder inside the
/// target; only when every entry is complete is the staging folder moved into place (whole folders where the
/// target has none yet, file by file over existing ones), so an archive that turns out bad late leaves nothing
/// behind and an interrupted unpack never leaves a half-written file under its final name. An install asks for
/// the entries to be made durable too (<see cref="Unpack"/>): flushed before the moves, their folders after.
/// </summary>
internal static class ZipExtractor
{
    /// <summary>Start of the staging folder's name; the process id and a random part follow.</summary>
    private const string StagingPrefix = ".unpack-";

    /// <summary>Below this many files one thread inflates them all; opening the archive again costs more than it saves.</summary>
    private const int FilesPerExtraThread = 64;

    /// <summary>Most threads one unpack uses.</summary>
    private const int MaxThreads = 8;

    /// <summary>How an unpack ended.</summary>
    internal enum Outcome
    {
        /// <summary>Every entry is in place (and durable, when asked).</summary>
        Unpacked,

        /// <summary>Refused, broken, cancelled, or the files could not be written; logged.</summary>
        Failed,

        /// <summary>The entries were written but could not be made durable; logged.</summary>
        NotDurable,
    }

    /// <summary>Unpacks <paramref name="archive"/> into <paramref name="folder"/>; false (with a log line) when it cannot, or when cancelled.</summary>
    public static bool Extract(string archive, string folder, CancellationToken cancel = default) =>
        Unpack(archive, folder, disk: null, cancel) == Outcome.Unpacked;

    /// <summary>
    /// Unpacks <paramref name="archive"/> into <paramref name="folder"/>. With <paramref name="disk"/>, the entries'
    /// data is flushed before any of them is moved into place and their folders after, so that what a record written
    /// afterwards names survives a power loss: a loss before the end leaves each entry either as it was or whole.
    /// </summary>
    internal static Outcome Unpack(string archive, string folder, IDiskFlush? disk, CancellationToken cancel)
    {
        string? staging = null;
        try
        {
            Plan plan;
            using (var zip = ZipFile.OpenRead(archive))
            {
                plan = MakePlan(zip, archive, folder);
            }

            if (plan.Refused)
            {
                Log.Error($"AppUpdateAndDownloader>> {archive} is not unpacked: it has entries that would escape \"{folder}\"");
                return Outcome.Failed;
            }

            if (FindCollision(plan, folder) is { } collision)
            {
                Log.Error($"AppUpdateAndDownloader>> {archive} could not be unpacked into {folder}: {collision}");
                return Outcome.Failed;
            }

            Directory.CreateDirectory(folder);
            RemoveStaleStaging(folder);
            staging = Path.Join(Path.GetFullPath(folder), string.Create(CultureInfo.InvariantCulture, $"{StagingPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}{ContentFiles.PartSuffix}"));
            Directory.CreateDirectory(staging);
            foreach (var relative in plan.Folders)
            {
                Directory.CreateDirectory(Path.Join(staging, relative));
            }

            if (!Inflate(archive, plan, staging, cancel) || cancel.IsCancellationRequested)
            {
                Log.Warning($"AppUpdateAndDownloader>> unpacking {archive} was cancelled");
                return Outcome.Failed;
            }

            var target = Path.GetFullPath(folder);
            if (disk?.Files([.. plan.Files.Select(f => Path.Join(staging, f.Relative))]) is { } unflushed)
            {
                Log.Error($"AppUpdateAndDownloader>> {archive} is not unpacked into {folder}: its files could not be made durable: {unflushed}");
                return Outcome.NotDurable;
            }

            MoveInto(staging, target);
            if (disk?.Folders(FinalFolders(plan, target)) is { } unsettled)
            {
                Log.Error($"AppUpdateAndDownloader>> {archive} was unpacked into {folder}, but its folders could not be made durable: {unsettled}");
                return Outcome.NotDurable;
            }

            return Outcome.Unpacked;
        }
        catch (AggregateException ex) when (ex.Flatten().InnerExceptions.All(IsFileProblem))
        {
            Log.Error($"AppUpdateAndDownloader>> {archive} could not be unpacked into {folder}: {ex.Flatten().InnerExceptions[0].Message}");
            return Outcome.Failed;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            Log.Error($"AppUpdateAndDownloader>> {archive} could not be unpacked into {folder}: {ex.Message}");
            return Outcome.Failed;
        }
        finally
        {
            if (staging is not null)
            {
                ContentFiles.TryDeleteFolder(staging);
            }
        }
    }

    /// <summary>Every folder whose entries the moves made or changed: the target, the one holding it, and each folder of the archive.</summary>
    private static List<string> FinalFolders(Plan plan, string target)
    {
        var folders = new List<string>(plan.Folders.Length + 2) { target };
        if (Path.GetDirectoryName(target) is { } parent)
        {
            folders.Add(parent);
        }

        folders.AddRange(plan.Folders.Select(relative => Path.Join(target, relative)));
        return folders;
    }

    private static bool IsFileProblem(Exception ex) => ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException;

    /// <summary>Checks every entry and lists what to write: files by their index in the archive, folders once each.</summary>
    private static Plan MakePlan(ZipArchive zip, string archive, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var entries = zip.Entries;
        var files = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        var refused = false;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];

            // Archives made on Windows may separate with "\".
            var name = entry.FullName.Replace('\\', '/');
            var isFolder = name.EndsWith('/');
            var relativeName = name.TrimEnd('/');
            if (relativeName.Length == 0 && isFolder)
            {
                continue;
            }

            if (!ContentPath.TryResolve(folder, relativeName, out var target, out var why))
            {
                Log.Error($"AppUpdateAndDownloader>> {archive}: zip entry \"{entry.FullName}\" refused: {why}");
                refused = true;
                continue;
            }

            // The resolved path, relative again: "a/./b" and "a//b" name the same file as "a/b".
            var relative = target[(root.Length + 1)..];
            if (isFolder)
            {
                AddWithParents(folders, relative);
            }
            else
            {
                // A name that comes twice is written once, with the later entry, as writing in order would leave it.
                files[relative] = i;
                if (Path.GetDirectoryName(relative) is { Length: > 0 } parent)
                {
                    AddWithParents(folders, parent);
                }
            }
        }

        return new Plan(refused, [.. files.Select(f => new PlannedFile(f.Value, f.Key)).OrderBy(f => f.Index)], [.. folders.Order(StringComparer.Ordinal)]);
    }

    private static void AddWithParents(HashSet<string> folders, string relative)
    {
        for (var path = relative; !string.IsNullOrEmpty(path) && folders.Add(path); path = Path.GetDirectoryName(path))
        {
        }
    }

    /// <summary>A file where a folder must go, or the reverse, inside the archive or against the target: named before anything is written.</summary>
    private static string? FindCollision(Plan plan, string folder)
    {
        var folders = new HashSet<string>(plan.Folders, StringComparer.Ordinal);
        foreach (var file in plan.Files)
        {
            if (folders.Contains(file.Relative))
            {
                return $"\"{file.Relative}\" is both a file and a folder in the archive";
            }
        }

        if (!Directory.Exists(folder))
        {
            return File.Exists(folder) ? $"\"{folder}\" is a file" : null;
        }

        foreach (var relative in plan.Folders)
        {
            if (File.Exists(Path.Join(folder, relative)))
            {
                return $"\"{relative}\" is a file in the folder where the archive has a folder";
            }
        }

        foreach (var file in plan.Files)
        {
            if (Directory.Exists(Path.Join(folder, file.Relative)))
            {
                return $"\"{file.Relative}\" is a folder in the folder where the archive has a file";
            }
        }

        return null;
    }

    /// <summary>Staging folders of processes that ended mid-unpack; this process's own are removed when each unpack ends.</summary>
    private static void RemoveStaleStaging(string folder)
    {
        var own = string.Create(CultureInfo.InvariantCulture, $"{StagingPrefix}{Environment.ProcessId}-");
        foreach (var stale in Directory.EnumerateDirectories(folder, StagingPrefix + "*" + ContentFiles.PartSuffix))
        {
            if (!Path.GetFileName(stale).StartsWith(own, StringComparison.Ordinal))
            {
                ContentFiles.TryDeleteFolder(stale);
            }
        }
    }

    /// <summary>
    /// Inflates every planned file into the staging folder; each thread reads through its own view of the archive.
    /// False when cancelled; a broken entry throws and stops the others.
    /// </summary>
    private static bool Inflate(string archive, Plan plan, string staging, CancellationToken cancel)
    {
        var threads = Math.Clamp(plan.Files.Length / FilesPerExtraThread, 1, Math.Min(MaxThreads, Environment.ProcessorCount));
        if (threads == 1)
        {
            using var zip = ZipFile.OpenRead(archive);
            var buffer = new byte[64 * 1024];
            foreach (var file in plan.Files)
            {
                if (cancel.IsCancellationRequested)
                {
                    return false;
                }

                Write(zip.Entries[file.Index], Path.Join(staging, file.Relative), buffer);
            }

            return true;
        }

        var work = Partitioner.Create(0, plan.Files.Length, Math.Max(16, plan.Files.Length / (threads * 8)));
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        try
        {
            Parallel.ForEach(
                work,
                options,
                () => (Zip: ZipFile.OpenRead(archive), Buffer: new byte[64 * 1024]),
                (range, state, local) =>
                {
                    for (var i = range.Item1; i < range.Item2; i++)
                    {
                        // Another thread met a broken entry, or the unpack was cancelled: the result is thrown away.
                        if (state.ShouldExitCurrentIteration || cancel.IsCancellationRequested)
                        {
                            break;
                        }

                        var file = plan.Files[i];
                        Write(local.Zip.Entries[file.Index], Path.Join(staging, file.Relative), local.Buffer);
                    }

                    return local;
                },
                local => local.Zip.Dispose());
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return false;
        }

        return true;
    }

    /// <summary>Inflates one entry; its size and checksum must match what the archive declares.</summary>
    private static void Write(ZipArchiveEntry entry, string path, byte[] buffer)
    {
        var crc = new Crc32();
        long length = 0;
        using (var source = entry.Open())
        using (var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
                output.Write(buffer, 0, read);
                length += read;
            }
        }

        if (length != entry.Length || crc.GetCurrentHashAsUInt32() != entry.Crc32)
        {
            throw new InvalidDataException($"zip entry \"{entry.FullName}\" is damaged: its content does not match its checksum");
        }
    }

    /// <summary>
    /// Moves what the staging folder holds into <paramref name="target"/>: a folder the target lacks moves whole in
    /// one rename, a folder it has is merged entry by entry, a file replaces the one there.
    /// </summary>
    private static void MoveInto(string staged, string target)
    {
        foreach (var folder in Directory.GetDirectories(staged))
        {
            var destination = Path.Join(target, Path.GetFileName(folder));
            if (Directory.Exists(destination))
            {
                MoveInto(folder, destination);
            }
            else
            {
                Directory.Move(folder, destination);
            }
        }

        foreach (var file in Directory.GetFiles(staged))
        {
            File.Move(file, Path.Join(target, Path.GetFileName(file)), overwrite: true);
        }
    }

    private sealed record Plan(bool Refused, PlannedFile[] Files, string[] Folders);

    private readonly record struct PlannedFile(int Index, string Relative);
}
