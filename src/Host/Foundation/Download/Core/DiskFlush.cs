using System.Runtime.InteropServices;
using Playhouse.Engine.Context;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// The disk's own flushes. A few files are flushed one by one, side by side; from <see cref="TogetherFrom"/> files
/// on, where the platform has it (Linux), each file system they lie on is flushed once, which costs about as much
/// as a single file's flush.
/// </summary>
internal sealed class DiskFlush : IDiskFlush
{
    /// <summary>From this many files on, a batch is flushed file system by file system instead of file by file.</summary>
    internal const int TogetherFrom = 8;

    /// <summary>The one instance; it holds nothing.</summary>
    public static DiskFlush Instance { get; } = new();

    private const int NoSuchEntry = 2;

    private const int NotSupportedHere = 22;

    /// <summary>The flush of the current engine context: its <see cref="IDiskFlush"/> service, else the disk's own.</summary>
    public static IDiskFlush OfContext => EngineContext.Current.Services.GetService<IDiskFlush>() ?? Instance;

    private static bool CanFlushFileSystems { get; } = OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    /// <inheritdoc />
    public string? Files(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0)
        {
            return null;
        }

        string? failure = null;
        if (files.Count >= TogetherFrom && CanFlushFileSystems)
        {
            // One flush per file system; a folder whose file system cannot be told is flushed on its own.
            var folders = files.Select(f => Path.GetDirectoryName(f)!).Distinct(StringComparer.Ordinal);
            var fileSystems = folders.GroupBy(f => Device(f) ?? (object)f).Select(g => g.First()).ToArray();
            Parallel.ForEach(fileSystems, Wide(fileSystems.Length), folder =>
            {
                if (FileSystem(folder) is { } error)
                {
                    Interlocked.CompareExchange(ref failure, error, null);
                }
            });
            return failure;
        }

        Parallel.ForEach(files, Wide(files.Count), file =>
        {
            if (FlushFile(file) is { } error)
            {
                Interlocked.CompareExchange(ref failure, error, null);
            }
        });
        return failure;
    }

    /// <inheritdoc />
    public string? Folders(IReadOnlyCollection<string> folders)
    {
        ArgumentNullException.ThrowIfNull(folders);

        // Side by side: the file system commits flushes that wait together in one go.
        string? failure = null;
        Parallel.ForEach(folders, Wide(folders.Count), folder =>
        {
            if (Folder(folder) is { } error)
            {
                Interlocked.CompareExchange(ref failure, error, null);
            }
        });
        return failure;
    }

    private static ParallelOptions Wide(int count) => new() { MaxDegreeOfParallelism = Math.Clamp(count, 1, 16) };

    private static string? FlushFile(string file)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                stream.Flush(flushToDisk: true);
                return null;
            }

            var fd = Open(file, 0);
            if (fd < 0)
            {
                return $"cannot open \"{file}\" to flush it (errno {Marshal.GetLastPInvokeError()})";
            }

            var result = Sync(fd);
            var errno = Marshal.GetLastPInvokeError();
            _ = Close(fd);
            return result == 0 ? null : $"flushing \"{file}\" failed (errno {errno})";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"flushing \"{file}\" failed: {ex.Message}";
        }
    }

    private static string? Folder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var fd = Open(folder, 0);
        if (fd < 0)
        {
            // A folder removed since holds nothing to keep.
            var openErrno = Marshal.GetLastPInvokeError();
            return openErrno == NoSuchEntry ? null : $"cannot open the folder \"{folder}\" to flush it (errno {openErrno})";
        }

        var result = Sync(fd);
        var errno = Marshal.GetLastPInvokeError();
        _ = Close(fd);

        // Some file systems cannot flush a folder at all; there is nothing more to do for it.
        return result == 0 || errno == NotSupportedHere ? null : $"flushing the folder \"{folder}\" failed (errno {errno})";
    }

    private static string? FileSystem(string folder)
    {
        var fd = Open(folder, 0);
        if (fd < 0)
        {
            return $"cannot open \"{folder}\" to flush its file system (errno {Marshal.GetLastPInvokeError()})";
        }

        var result = SyncFileSystem(fd);
        var errno = Marshal.GetLastPInvokeError();
        _ = Close(fd);
        return result == 0 ? null : $"flushing the file system of \"{folder}\" failed (errno {errno})";
    }

    /// <summary>The device number of the file system holding <paramref name="folder"/>, or null when it cannot be read.</summary>
    private static ulong? Device(string folder)
    {
        // The device number is the first field of the stat record on the 64-bit Linux targets.
        var record = new ulong[32];
        return Stat(folder, record) == 0 ? record[0] : null;
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true, CharSet = CharSet.Unicode, BestFitMapping = false)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] ulong[] record);

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Unicode, BestFitMapping = false)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Sync(int fd);

    [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static extern int SyncFileSystem(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
