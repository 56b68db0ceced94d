using System.Globalization;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// The partial of a resumable download: the target's name plus ".part", beside it a record (".part.resume") naming
/// the URL, the digest the caller expects and the server's validators (ETag, Last-Modified) of the answer its bytes
/// came from. A next try continues the partial only when the record matches the URL and digest it asks for; the
/// validator goes with the range as "If-Range", so a file that changed on the server comes whole. The partial is
/// opened exclusively: a second download of the same target waits until the first has let go of it.
/// </summary>
internal static class ResumablePartial
{
    /// <summary>Suffix of the resumable partial beside its target.</summary>
    public const string Suffix = ".part";

    /// <summary>Suffix of the record beside the partial.</summary>
    public const string RecordSuffix = ".part.resume";

    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(30);

    /// <summary>What a download asks for: its URL and the digest it expects (null when none is known).</summary>
    public sealed record Identity(string Url, string? Digest);

    /// <summary>What the partial on disk is part of.</summary>
    public sealed record Record(string Url, string? Digest, string? ETag, string? LastModified);

    /// <summary>The partial file of <paramref name="fullPath"/>.</summary>
    public static string PartOf(string fullPath) => fullPath + Suffix;

    /// <summary>The partial and its record, the files a resumable download of <paramref name="fullPath"/> leaves.</summary>
    public static string[] FilesOf(string fullPath) => [fullPath + Suffix, fullPath + RecordSuffix];

    /// <summary>
    /// Deletes the target and earlier tagged partials, opens the partial exclusively (waiting for another download
    /// of the target to let go) and says from which byte it can be continued: 0 starts afresh (the partial is then empty).
    /// </summary>
    public static (FileStream File, Record? Record, long ResumeFrom) Open(string fullPath, Identity identity, long expectedSize, CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.Delete(fullPath);
        foreach (var stale in PartialFile.PartialsOf(fullPath))
        {
            File.Delete(stale);
        }

        var file = OpenExclusive(PartOf(fullPath), cancel);
        try
        {
            var record = Read(fullPath);
            var length = file.Length;
            var usable = record is not null
                && record.Url == identity.Url
                && string.Equals(record.Digest, identity.Digest, StringComparison.OrdinalIgnoreCase)
                && (record.ETag is not null || record.LastModified is not null || record.Digest is not null)
                && length > 0
                && (expectedSize <= 0 || length < expectedSize);
            if (!usable)
            {
                file.SetLength(0);
                File.Delete(fullPath + RecordSuffix);
                return (file, null, 0);
            }

            file.Seek(0, SeekOrigin.End);
            return (file, record, length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The headers that ask for the rest of the file from <paramref name="from"/>, only if it is still the same file.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Headers(long from, Record record)
    {
        yield return new("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={from}-"));
        if ((record.ETag ?? record.LastModified) is { } validator)
        {
            yield return new("If-Range", validator);
        }
    }

    /// <summary>
    /// A fresh answer starts the partial: its record is written from the answer's validators before any byte, so a
    /// partial on disk always has the record it was written under. Null (and no record) when nothing could tell a
    /// later try that the server's file is still the same.
    /// </summary>
    public static Record? Begin(string fullPath, Identity identity, IReadOnlyDictionary<string, string> headers)
    {
        var etag = headers.TryGetValue("ETag", out var e) && !e.StartsWith("W/", StringComparison.Ordinal) && e.Length > 0 ? e : null;
        var modified = headers.TryGetValue("Last-Modified", out var m) && m.Length > 0 ? m : null;
        var recordPath = fullPath + RecordSuffix;
        if (etag is null && modified is null && identity.Digest is null)
        {
            File.Delete(recordPath);
            return null;
        }

        var record = new Record(identity.Url, identity.Digest, etag, modified);
        var lines = $"url {record.Url}\ndigest {record.Digest}\netag {record.ETag}\nmodified {record.LastModified}\n";
        if (lines.Split('\n').Length != 5)
        {
            return null;
        }

        File.WriteAllText(recordPath, lines);
        return record;
    }

    /// <summary>The partial became the target: its record goes.</summary>
    public static void Forget(string fullPath) => TryDelete(fullPath + RecordSuffix);

    /// <summary>Deletes the partial and its record.</summary>
    public static void Delete(string fullPath)
    {
        foreach (var file in FilesOf(fullPath))
        {
            TryDelete(file);
        }
    }

    private static Record? Read(string fullPath)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(fullPath + RecordSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string? Field(string key)
        {
            var line = lines.FirstOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal));
            return line is null || line.Length == key.Length + 1 ? null : line[(key.Length + 1)..];
        }

        return Field("url") is { } url ? new Record(url, Field("digest"), Field("etag"), Field("modified")) : null;
    }

    private static FileStream OpenExclusive(string path, CancellationToken cancel)
    {
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                // Unbuffered: chunks are large already, and what was handed to the file is what a next try finds.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);
            }
            catch (IOException) when (File.Exists(path) && DateTime.UtcNow < deadline && !cancel.IsCancellationRequested)
            {
                // Another download of this target still holds it; it lets go as soon as it sees its stop.
                cancel.WaitHandle.WaitOne(10);
            }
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
