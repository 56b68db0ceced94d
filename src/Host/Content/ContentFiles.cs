using Playhouse.Engine.Platform;

namespace Playhouse.Host.Content;

/// <summary>
/// File steps of the updater. Whatever it writes goes to a file beside the target first and is moved into place
/// only when complete, so a crash never leaves a half-written file under a name the rest of the system reads.
/// </summary>
internal static class ContentFiles
{
    /// <summary>Suffix of a file being written beside its target.</summary>
    public const string PartSuffix = ".part";

    /// <summary>Writes <paramref name="text"/> (UTF-8, no byte order mark) to <paramref name="path"/> through a file beside it.</summary>
    public static void WriteTextAtomic(string path, string text) => WriteBytesAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a file beside it, flushed to disk before the move.</summary>
    public static void WriteBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var part = path + PartSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(part, path, overwrite: true);
        }
        catch
        {
            TryDelete(part);
            throw;
        }
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/> through a file beside it.</summary>
    public static void CopyAtomic(string source, string destination)
    {
        var part = destination + PartSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        try
        {
            File.Copy(source, part, overwrite: true);
            File.Move(part, destination, overwrite: true);
        }
        catch
        {
            TryDelete(part);
            throw;
        }
    }

    /// <summary>The digest of <paramref name="file"/> when it exists and can be read, else null.</summary>
    public static string? Md5IfPresent(string file)
    {
        try
        {
            return File.Exists(file) ? Util.md5file(file) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("md5file() fail, error:" + ex.Message);
            return null;
        }
    }

    /// <summary>True when both digests name the same content (hex compares without regard to case).</summary>
    public static bool SameDigest(string? a, string? b) =>
        !string.IsNullOrEmpty(a) && !string.IsNullOrEmpty(b) && string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>Deletes a file when present; a failure is logged, never thrown.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AppUpdateAndDownloader>> cannot delete \"{path}\": {ex.Message}");
            return false;
        }
    }

    /// <summary>Deletes a folder with everything in it when present; a failure is logged, never thrown.</summary>
    public static void TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AppUpdateAndDownloader>> cannot delete the folder \"{path}\": {ex.Message}");
        }
    }
}
