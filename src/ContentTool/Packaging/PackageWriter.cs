using System.IO.Compression;
using System.Text;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Packaging;

/// <summary>
/// Writes a package as a zip that unpacks into the persistent root: a directory entry for the package's
/// top folder (so the folder exists after unpacking even when empty), then the files in ordinal order of
/// their paths, "/"-separated, with one fixed time stamp. The same content therefore always gives the same
/// bytes, and so the same md5 in the meta file. Already-compressed media are stored, not deflated again.
/// </summary>
internal static class PackageWriter
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Unix mode bits in the high half of the external attributes: a regular file 0644, a directory 0755.
    private const int FileAttributes = unchecked((int)0x81A4_0000);
    private const int FolderAttributes = 0x41ED_0000;

    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".webp", ".ogg", ".mp3", ".mp4", ".webm", ".zip", ".abpack", ".gz",
    };

    /// <summary>Writes <paramref name="package"/> to <paramref name="zipPath"/> (beside, then moved into place).</summary>
    public static void Write(string zipPath, PackageContent package, Action<long>? onFile = null)
    {
        ArgumentNullException.ThrowIfNull(package);
        var folderProblem = SafePath.Problem(package.Folder);
        if (folderProblem is not null || package.Folder.Contains('/', StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Package folder \"" + package.Folder + "\" is not a single safe folder name.");
        }

        var temp = zipPath + ".part";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: false, Encoding.UTF8))
            {
                var folder = zip.CreateEntry(package.Folder + "/", CompressionLevel.NoCompression);
                folder.LastWriteTime = FixedTime;
                folder.ExternalAttributes = FolderAttributes;

                foreach (var file in package.Files.OrderBy(f => f.RelativePath, StringComparer.Ordinal))
                {
                    CheckEntryName(file.RelativePath, package.Folder);
                    var level = StoredExtensions.Contains(Path.GetExtension(file.RelativePath)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                    var entry = zip.CreateEntry(file.RelativePath, level);
                    entry.LastWriteTime = FixedTime;
                    entry.ExternalAttributes = FileAttributes;
                    using (var target = entry.Open())
                    using (var source = file.OpenRead())
                    {
                        source.CopyTo(target);
                    }

                    onFile?.Invoke(file.Size);
                }
            }

            File.Move(temp, zipPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>Throws unless <paramref name="name"/> is a safe relative path inside <paramref name="folder"/>.</summary>
    public static void CheckEntryName(string name, string folder)
    {
        var problem = SafePath.Problem(name);
        if (problem is not null)
        {
            throw new InvalidOperationException("Zip entry \"" + name + "\" refused: " + problem + ".");
        }

        if (!name.StartsWith(folder + "/", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Zip entry \"" + name + "\" refused: it lies outside the package folder \"" + folder + "/\".");
        }
    }
}
