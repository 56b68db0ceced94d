using System.Buffers.Binary;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Tests.Assets;

/// <summary>
/// A headless loop over temporary persistent, shipped, cache and built-in resource roots, with the log captured.
/// Disposing it unloads what the test loaded and deletes the roots; the rest lives in the test's own context.
/// </summary>
internal sealed class AssetTestBed : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public AssetTestBed()
    {
        Root = Path.Combine(Path.GetTempPath(), "playhouse-assets-" + Guid.NewGuid().ToString("N"));
        Persistent = Directory.CreateDirectory(Path.Combine(Root, "persistent")).FullName;
        Shipped = Directory.CreateDirectory(Path.Combine(Root, "content")).FullName;
        Cache = Directory.CreateDirectory(Path.Combine(Root, "cache")).FullName;
        BuiltIn = Directory.CreateDirectory(Path.Combine(Root, "Resources")).FullName;
        Application.SetRoots(Persistent, Shipped, Cache);
        Resources.RootPath = BuiltIn;
        Log.MessageLogged += OnMessage;
        Host = new HeadlessHost(1f / 60f);
    }

    public string Root { get; }

    public string Persistent { get; }

    public string Shipped { get; }

    public string Cache { get; }

    public string BuiltIn { get; }

    public HeadlessHost Host { get; }

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Select(l => l.Message)];
            }
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, giving the thread pool real time between frames (URL
    /// loads run there); false after <paramref name="seconds"/> of wall time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Writes a file under a root, making its folders.</summary>
    public static string Write(string root, string relative, byte[] bytes)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>A bundle with one text asset named "id" whose text is <paramref name="id"/>.</summary>
    public static byte[] TextBundle(string id) => new BundleWriter().AddText("id", "id.txt", id).ToArray();

    /// <summary>A folder manifest bundle: bundle name → its direct dependencies.</summary>
    public static byte[] ManifestBundle(params (string Bundle, string[] Dependencies)[] bundles)
        => new BundleWriter().AddManifest(new BundleManifest(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Bundle, b.Dependencies)))).ToArray();

    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> frames at 8 kHz.</summary>
    public static byte[] Wav(int samples)
    {
        var data = new byte[44 + (samples * 2)];
        "RIFF"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(4), (uint)(data.Length - 8));
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(24), 8000);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(28), 16000);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(40), (uint)(samples * 2));
        return data;
    }

    /// <summary>A PNG whose pixel (x, y), bottom-left origin, has red x*16, green y*16, blue 200.</summary>
    public static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 200, 255));
            }
        }

        return texture.EncodeToPng();
    }

    public static byte[] Reversed(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>Lines at or above a level that contain every fragment.</summary>
    public IReadOnlyList<string> Find(params string[] fragments)
        => [.. Messages.Where(m => fragments.All(f => m.Contains(f, StringComparison.Ordinal)))];

    public void Dispose()
    {
        Host.Dispose();
        Log.MessageLogged -= OnMessage;
        ContentBundle.UnloadAllBundles(unloadAllLoadedObjects: true);
        Resources.UnloadAll();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on some worker; the temp folder is cleaned by the system.
        }
    }

    private void OnMessage(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }
}
