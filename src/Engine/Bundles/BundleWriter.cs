using System.IO.Compression;
using System.Text;

namespace Playhouse.Engine.Bundles;

/// <summary>
/// Builds a content bundle in memory: archive entries (the files) and index records (the assets that name
/// them). The output is checked by reading it back the way <see cref="ContentBundle"/> does, and is
/// byte-for-byte the same for the same input, so content digests stay stable between builds.
/// </summary>
public sealed class BundleWriter
{
    // Already-compressed formats are stored as they are; deflating them again costs time and saves nothing.
    private static readonly string[] StoredExtensions = [".png", ".jpg", ".jpeg", ".ogg", ".mp3"];
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<BundleAssetInfo> _assets = [];
    private readonly List<(string Entry, byte[] Data)> _files = [];
    private readonly HashSet<string> _entries = new(StringComparer.Ordinal);

    /// <summary>The index records added so far.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    /// <summary>Adds a file to the archive.</summary>
    /// <exception cref="ArgumentException">The entry path is not a clean relative path, is reserved or is already used.</exception>
    public BundleWriter AddFile(string entry, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!BundleIndex.IsValidEntryPath(entry))
        {
            throw new ArgumentException($"Entry \"{entry}\" must be a relative path with \"/\" between folders and no \".\" or \"..\" segments.", nameof(entry));
        }

        if (entry == ContentBundle.IndexEntryName)
        {
            throw new ArgumentException($"\"{ContentBundle.IndexEntryName}\" is the bundle's index; the writer makes it.", nameof(entry));
        }

        if (!_entries.Add(entry))
        {
            throw new ArgumentException($"Entry \"{entry}\" was added already.", nameof(entry));
        }

        _files.Add((entry, data));
        return this;
    }

    /// <summary>Adds an index record whose entry is added with <see cref="AddFile"/> (before or after).</summary>
    public BundleWriter AddAsset(BundleAssetInfo asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _assets.Add(asset);
        return this;
    }

    /// <summary>Adds an index record and its file.</summary>
    public BundleWriter AddAsset(BundleAssetInfo asset, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(asset);
        AddFile(asset.Entry, data);
        return AddAsset(asset);
    }

    /// <summary>Adds a UTF-8 text asset.</summary>
    public BundleWriter AddText(string name, string entry, string text)
        => AddAsset(new BundleAssetInfo { Name = name, Type = BundleAssetType.Text, Entry = entry }, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a template, or a scene template when <paramref name="isScene"/> is set.</summary>
    public BundleWriter AddTemplate(string name, string entry, string json, bool isScene = false)
        => AddAsset(new BundleAssetInfo { Name = name, Type = isScene ? BundleAssetType.Scene : BundleAssetType.Template, Entry = entry }, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds a folder manifest under <see cref="BundleManifest.AssetName"/>.</summary>
    public BundleWriter AddManifest(BundleManifest manifest, string entry = "manifest.json")
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return AddAsset(new BundleAssetInfo { Name = BundleManifest.AssetName, Type = BundleAssetType.Manifest, Entry = entry }, manifest.ToJson());
    }

    /// <summary>The bundle file's bytes.</summary>
    /// <exception cref="InvalidOperationException">The index would not read back: an asset names a missing entry, names clash, or a setting is out of range.</exception>
    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle file to a stream.</summary>
    /// <exception cref="InvalidOperationException">See <see cref="ToArray"/>.</exception>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var index = BundleIndex.Write(_assets);
        try
        {
            BundleIndex.Parse(index);
        }
        catch (BundleFormatException ex)
        {
            throw new InvalidOperationException($"The bundle's index would not load: {ex.Message}", ex);
        }

        foreach (var asset in _assets.Where(a => !_entries.Contains(a.Entry)))
        {
            throw new InvalidOperationException($"Asset \"{asset.Name}\" names entry \"{asset.Entry}\", which was not added.");
        }

        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Write(zip, ContentBundle.IndexEntryName, index);
        foreach (var (entry, data) in _files)
        {
            Write(zip, entry, data);
        }
    }

    /// <summary>Writes the bundle file beside <paramref name="path"/> and then moves it into place, so a reader never sees half a bundle.</summary>
    public void WriteToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                WriteTo(file);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private static void Write(ZipArchive zip, string entry, byte[] data)
    {
        var stored = StoredExtensions.Any(e => entry.EndsWith(e, StringComparison.OrdinalIgnoreCase));
        var zipEntry = zip.CreateEntry(entry, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        zipEntry.LastWriteTime = EntryTime;
        using var stream = zipEntry.Open();
        stream.Write(data);
    }
}
