using System.IO.Compression;
using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;

namespace Playhouse.Host.Content;

/// <summary>
/// Unpacks a package into a folder, overwriting, and reports success as a boolean. Every entry is checked before
/// anything is written: an archive with an entry that is absolute, carries a drive letter or "..", or would land
/// outside the folder is refused as a whole. Each file is written beside its target and moved into place once
/// complete, so an interrupted unpack never leaves a half-written file under its final name.
/// </summary>
internal static class ZipExtractor
{
    /// <summary>Unpacks <paramref name="archive"/> into <paramref name="folder"/>; false (with a log line) when it cannot, or when cancelled.</summary>
    public static bool Extract(string archive, string folder, CancellationToken cancel = default)
    {
        try
        {
            using var zip = ZipFile.OpenRead(archive);
            var plan = new List<(ZipArchiveEntry Entry, string Target, bool IsFolder)>(zip.Entries.Count);
            var refused = false;
            foreach (var entry in zip.Entries)
            {
                // Archives made on Windows may separate with "\".
                var name = entry.FullName.Replace('\\', '/');
                var isFolder = name.EndsWith('/');
                var relative = name.TrimEnd('/');
                if (relative.Length == 0 && isFolder)
                {
                    continue;
                }

                if (!ContentPath.TryResolve(folder, relative, out var target, out var why))
                {
                    Log.Error($"AppUpdateAndDownloader>> {archive}: zip entry \"{entry.FullName}\" refused: {why}");
                    refused = true;
                    continue;
                }

                plan.Add((entry, target, isFolder));
            }

            if (refused)
            {
                Log.Error($"AppUpdateAndDownloader>> {archive} is not unpacked: it has entries that would escape \"{folder}\"");
                return false;
            }

            Directory.CreateDirectory(folder);
            foreach (var (entry, target, isFolder) in plan)
            {
                if (cancel.IsCancellationRequested)
                {
                    Log.Warning($"AppUpdateAndDownloader>> unpacking {archive} was cancelled");
                    return false;
                }

                if (isFolder)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var part = target + ContentFiles.PartSuffix;
                try
                {
                    using (var source = entry.Open())
                    using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
                    {
                        source.CopyTo(output);
                    }

                    File.Move(part, target, overwrite: true);
                }
                catch
                {
                    ContentFiles.TryDelete(part);
                    throw;
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"AppUpdateAndDownloader>> {archive} could not be unpacked into {folder}: {ex.Message}");
            return false;
        }
    }
}
