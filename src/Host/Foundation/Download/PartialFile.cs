using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// A download's file while it is being written: the bytes go to the local file's name plus ".part" and are
/// moved under the final name only when complete, so the final name never holds a partial body.
/// </summary>
internal sealed class PartialFile
{
    /// <summary>Suffix of the file being written beside its final name.</summary>
    public const string Suffix = ".part";

    private PartialFile(string finalPath, FileStream stream)
    {
        FinalPath = finalPath;
        PartPath = finalPath + Suffix;
        Stream = stream;
    }

    /// <summary>The name the file gets once complete.</summary>
    public string FinalPath { get; }

    /// <summary>The file being written.</summary>
    public string PartPath { get; }

    /// <summary>The open file; written by the streaming receivers.</summary>
    public FileStream Stream { get; }

    /// <summary>True once committed or discarded.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>
    /// Deletes <paramref name="localFile"/> and a stale partial file, then creates the partial file anew (its folder
    /// too). Null with <paramref name="error"/> set when the path is refused or the file cannot be made.
    /// </summary>
    public static PartialFile? Create(string localFile, out string? error)
    {
        if (!ContentPath.TryCheckLocalFile(localFile, out var full, out error))
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.Delete(full);
            File.Delete(full + Suffix);
            var stream = new FileStream(full + Suffix, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 64 * 1024);
            return new PartialFile(full, stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot create \"{full}{Suffix}\": {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole file <paramref name="fullPath"/> unless a file exists there
    /// already (which is left unchanged). The bytes go beside first and are moved into place. Returns an error text or null.
    /// </summary>
    public static string? WriteNew(string fullPath, ReadOnlySpan<byte> bytes)
    {
        var part = fullPath + Suffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            if (File.Exists(fullPath))
            {
                return null;
            }

            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(part, fullPath, overwrite: false);
            return null;
        }
        catch (IOException) when (File.Exists(fullPath))
        {
            // Someone else put the file there first; an existing file is kept.
            TryDelete(part);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(part);
            return $"cannot write \"{fullPath}\": {ex.Message}";
        }
    }

    /// <summary>Closes the file and moves it under its final name. Returns an error text or null.</summary>
    public string? Commit()
    {
        if (IsClosed)
        {
            return $"\"{FinalPath}\" was already closed";
        }

        IsClosed = true;
        try
        {
            Stream.Flush(flushToDisk: true);
            Stream.Dispose();
            File.Move(PartPath, FinalPath, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CloseQuietly();
            TryDelete(PartPath);
            return $"cannot move the download into \"{FinalPath}\": {ex.Message}";
        }
    }

    /// <summary>Closes and deletes the partial file; errors are swallowed.</summary>
    public void Discard()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        CloseQuietly();
        TryDelete(PartPath);
    }

    private void CloseQuietly()
    {
        try
        {
            Stream.Dispose();
        }
        catch (IOException)
        {
            // The file is about to be deleted; what it held no longer matters.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Download>> cannot delete \"{path}\": {ex.Message}");
        }
    }
}
