using System.IO.Compression;
using Playhouse.Engine.Assets;

namespace Playhouse.Engine.Bundles;

/// <summary>
/// The images of a bundle file decoded ahead of its load, on worker threads: started with
/// <see cref="ContentBundle.Prefetch"/> while the app waits anyway, taken by the bundle of that name when it is
/// opened. A load uses the decoded pixels only when its bytes are the very bytes the prefetch read, so a file
/// replaced in between (a newer version) is decoded afresh. An image the workers could not decode is decoded
/// again by the load, which reports the fault as it always does. Thread safe.
/// </summary>
internal sealed class BundlePrefetch
{
    private readonly Task<Prepared?> _work;

    private BundlePrefetch(Task<Prepared?> work) => _work = work;

    /// <summary>Reads the file and decodes its image entries on workers; a file that cannot be read prepares nothing.</summary>
    public static BundlePrefetch Start(Func<string?> findFile) =>
        new(Task.Run(() => findFile() is { } path ? Prepare(path) : null));

    /// <summary>
    /// The decoded images for a bundle opened from <paramref name="bytes"/>, or null when the prefetch read other
    /// bytes (or none). Waits for the file's read, not for the decoding.
    /// </summary>
    public Dictionary<string, Task<DecodedImage?>>? ImagesFor(byte[] bytes)
    {
        var prepared = Result(_work);
        return prepared is not null && prepared.Bytes.AsSpan().SequenceEqual(bytes) ? new(prepared.Images, StringComparer.Ordinal) : null;
    }

    /// <summary>A worker's answer once it is done; a worker that failed in any way prepared nothing.</summary>
    public static T? Result<T>(Task<T?> work)
        where T : class
    {
        try
        {
            work.Wait();
        }
        catch (AggregateException)
        {
            return null;
        }

        return work.Result;
    }

    private static Prepared? Prepare(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        List<BundleAssetInfo> assets;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var index = archive.GetEntry(ContentBundle.IndexEntryName);
            if (index is null || index.Length > ContentBundle.MaxEntryBytes)
            {
                return null;
            }

            assets = BundleIndex.Parse(ReadEntry(index));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BundleFormatException)
        {
            return null;
        }

        var images = new Dictionary<string, Task<DecodedImage?>>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (asset.Type is BundleAssetType.Texture or BundleAssetType.Sprite or BundleAssetType.Atlas && !images.ContainsKey(asset.Entry))
            {
                var entry = asset.Entry;
                images[entry] = Task.Run(() => Decode(bytes, entry));
            }
        }

        return new Prepared(bytes, images);
    }

    // Each worker opens its own archive over the shared bytes: an archive is not safe to share between threads.
    private static DecodedImage? Decode(byte[] bundle, string entryName)
    {
        try
        {
            using var archive = new ZipArchive(new MemoryStream(bundle, writable: false), ZipArchiveMode.Read);
            if (archive.GetEntry(entryName) is not { } entry || entry.Length > ContentBundle.MaxEntryBytes)
            {
                return null;
            }

            return ImageCodec.TryDecode(ReadEntry(entry), out var width, out var height, out var pixels, out _)
                ? new DecodedImage(width, height, pixels)
                : null;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            return null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var data = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(data);
        return data;
    }

    private sealed record Prepared(byte[] Bytes, Dictionary<string, Task<DecodedImage?>> Images);
}
