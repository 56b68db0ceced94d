using System.Security.Cryptography;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download;

/// <summary>
/// A download's file while it is being written: the bytes go beside the local file, to its name plus a random
/// tag and ".part", and are moved under the final name only when complete, so the final name never holds a
/// partial body. The tag keeps two downloads of one target (an old one that was never disposed and its
/// replacement) from ever moving each other's bytes into place.
/// </summary>
internal sealed class PartialFile
{
    /// <summary>Suffix of the file being written beside its final name.</summary>
    public const string Suffix = ".part";

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdef");

    private PartialFile(string finalPath, string partPath, FileStream stream)
    {
        FinalPath = finalPath;
        PartPath = partPath;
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
    /// Deletes <paramref name="localFile"/> and the partial files of earlier downloads of it, then creates a new
    /// partial file (and the folder). Null with <paramref name="error"/> set when the path is refused or the file
    /// cannot be made.
    /// </summary>
    public static PartialFile? Create(string localFile, out string? error)
    {
        if (!ContentPath.TryCheckLocalFile(localFile, out var full, out error))
        {
            return null;
        }

        var part = $"{full}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}{Suffix}";
        try
        {
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            File.Delete(full);
            foreach (var stale in PartialsOf(full))
            {
                File.Delete(stale);
            }

            var stream = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 64 * 1024);
            return new PartialFile(full, part, stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot create \"{part}\": {ex.Message}";
            return null;
        }
    }

    /// <summary>The partial files of downloads of <paramref name="fullPath"/>: its name, a tag of 8 hex digits, ".part".</summary>
    public static IEnumerable<string> PartialsOf(string fullPath)
    {
        var folder = Path.GetDirectoryName(fullPath)!;
        var prefix = Path.GetFileName(fullPath) + ".";
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder).Where(file =>
        {
            var name = Path.GetFileName(file);
            return name.Length == prefix.Length + 8 + Suffix.Length
                && name.StartsWith(prefix, StringComparison.Ordinal)
                && name.EndsWith(Suffix, StringComparison.Ordinal)
                && !name.AsSpan(prefix.Length, 8).ContainsAnyExcept(HexDigits);
        }).ToList();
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
