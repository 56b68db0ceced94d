/*
 * Turns the files of a source folder into bundle archives. Write zips the entries in memory, has
 * Check load the bytes back through the engine, and only then lets WriteBeside put them on disk;
 * WriteManifest instead matches the manifest's names against the folder's bundles and serializes
 * with BundleWriter. Rejected input ends in a SampleBuildException before the output path is
 * touched. Check listens to the engine's static log event while it runs, so messages logged
 * elsewhere in that time are collected too.
 */
using System.IO.Compression;
using System.Text.Json;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;

namespace Playhouse.SampleBuild;

/// <summary>
/// Packs a bundle source folder (its "bundle.json" in the engine's index format and the files it names) into a
/// content bundle, and a folder's "manifest.json" into its manifest bundle. The output is the same bytes for the
/// same input (index first, files in name order, fixed dates), and each bundle is opened and every asset taken
/// once before it is written, so a bundle that would not load is never produced.
/// </summary>
internal static class BundleBuilder
{
    public const string IndexName = "bundle.json";
    /// <summary>
    /// Zip dates cannot go below 1980. Changing this value changes the bytes of every bundle Write
    /// makes.
    /// </summary>
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Formats that are already compressed, so deflating them again gains next to nothing. Keep
    /// these in lower case with the dot, as Add lower-cases the extension before the lookup.
    /// </summary>
    private static readonly string[] Stored = [".png", ".jpg", ".jpeg", ".ogg", ".mp3"];
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The entries map a name inside the archive to the file on disk that supplies it, and must
    /// include the index.
    /// </summary>
    public static void Write(string outputPath, string bundleName, IReadOnlyDictionary<string, string> entries)
    {
        if (!entries.TryGetValue(IndexName, out var index))
        {
            throw new SampleBuildException(bundleName + ": no " + IndexName);
        }

        byte[] bytes;
        using (var buffer = new MemoryStream())
        {
            // Disposing the archive writes its central directory, so the buffer is complete only
            // after this block closes.
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                Add(zip, IndexName, index);
                // Ordinal order depends on neither the dictionary nor the machine's culture:
                // "B.png" comes before "a.png".
                foreach (var (entry, file) in entries.Where(e => e.Key != IndexName).OrderBy(e => e.Key, StringComparer.Ordinal))
                {
                    Add(zip, entry, file);
                }
            }

            bytes = buffer.ToArray();
        }

        Check(bundleName, index, bytes);
        WriteBeside(outputPath, bytes);
    }

    /// <summary>
    /// Names must match both ways, ignoring case. With bundles a and b, a manifest listing only a
    /// with dependency b passes the first check but fails the second, because b has no item of its
    /// own.
    /// </summary>
    public static void WriteManifest(string outputPath, string manifestName, string manifestFile, IReadOnlyList<string> bundles)
    {
        var pairs = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(manifestFile), JsonOptions);
            foreach (var item in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var name = item.GetProperty("name").GetString() ?? string.Empty;
                // A missing "dependencies" property means none.
                var deps = item.TryGetProperty("dependencies", out var d) ? d.EnumerateArray().Select(x => x.GetString() ?? string.Empty).ToList() : [];
                foreach (var needed in deps.Append(name))
                {
                    if (!bundles.Contains(needed, StringComparer.OrdinalIgnoreCase))
                    {
                        throw new SampleBuildException($"{manifestFile}: \"{needed}\" is not a bundle of this folder (it has {string.Join(", ", bundles)})");
                    }
                }

                pairs.Add(new(name, deps));
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // GetProperty throws KeyNotFoundException for a missing property, and a value of the
            // wrong JSON kind gives InvalidOperationException. The SampleBuildException thrown
            // inside the loop is not in the filter and keeps its own message.
            throw new SampleBuildException($"{manifestFile}: not a manifest ({{ \"bundles\": [ {{ \"name\", \"dependencies\" }} ] }}): {ex.Message}");
        }

        foreach (var bundle in bundles.Where(b => !pairs.Any(p => string.Equals(p.Key, b, StringComparison.OrdinalIgnoreCase))))
        {
            throw new SampleBuildException($"{manifestFile}: the bundle \"{bundle}\" is not listed");
        }

        var writer = new BundleWriter().AddManifest(new BundleManifest(pairs));
        WriteBeside(outputPath, writer.ToArray());
    }

    private static void Add(ZipArchive zip, string entry, string file)
    {
        var level = Stored.Contains(Path.GetExtension(entry).ToLowerInvariant()) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var e = zip.CreateEntry(entry, level);
        // The date has to be set before Open; an archive in Create mode refuses the change once
        // the entry is being written.
        e.LastWriteTime = EntryTime;
        using var target = e.Open();
        using var source = File.OpenRead(file);
        source.CopyTo(target);
    }

    // Opens the bundle as the app would and takes every asset once: images decode, templates parse. What the
    // engine logs on the way is the reason given.
    private static void Check(string bundleName, string indexFile, byte[] bytes)
    {
        var problems = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (level != LogLevel.Info)
            {
                problems.Add(message);
            }
        }

        // The event is static, so the handler must come off even when the check throws, or it
        // would go on collecting messages for later bundles.
        Log.MessageLogged += Listen;
        try
        {
            CheckLoads(bundleName, indexFile, bytes, problems);
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
    }

    private static void CheckLoads(string bundleName, string indexFile, byte[] bytes, List<string> problems)
    {
        // Evaluated when a failure is reported, so it gives the latest warning or error logged up
        // to then.
        string Why() => problems.Count == 0 ? string.Empty : ": " + problems[^1];
        var bundle = ContentBundle.LoadFromMemory(bytes, bundleName)
            ?? throw new SampleBuildException($"{indexFile}: the bundle {bundleName} does not open{Why()}");
        try
        {
            foreach (var asset in bundle.Assets)
            {
                var loaded = bundle.LoadAsset(asset.Name, TypeOf(asset.Type));
                if (loaded is null)
                {
                    throw new SampleBuildException($"{indexFile}: asset \"{asset.Name}\" ({asset.Entry}) does not load{Why()}");
                }

                // Loading a template only yields its text; parsing it here, with the result
                // discarded, brings out its syntax errors.
                if (loaded is TemplateAsset template)
                {
                    try
                    {
                        if (template.IsScene)
                        {
                            SceneTemplate.Parse(template.Text, bundleName + ":" + asset.Name);
                        }
                        else
                        {
                            Template.Parse(template.Text, bundleName + ":" + asset.Name);
                        }
                    }
                    catch (TemplateException ex)
                    {
                        throw new SampleBuildException($"{indexFile}: {ex.Message}");
                    }
                }
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// A kind without an arm here is requested as a TextAsset, so a new asset kind that loads as
    /// something else needs its own.
    /// </summary>
    private static Type TypeOf(BundleAssetType type) => type switch
    {
        BundleAssetType.Sprite => typeof(Sprite),
        BundleAssetType.Atlas or BundleAssetType.Texture => typeof(Texture2D),
        BundleAssetType.Audio => typeof(AudioClip),
        BundleAssetType.Font => typeof(FontAsset),
        BundleAssetType.Template or BundleAssetType.Scene => typeof(TemplateAsset),
        BundleAssetType.Manifest => typeof(BundleManifest),
        BundleAssetType.Material => typeof(Material),
        _ => typeof(TextAsset),
    };

    /// <summary>
    /// Writing to a neighbour and renaming it keeps a half-written file from appearing under the
    /// final name. The path needs a directory part.
    /// </summary>
    private static void WriteBeside(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
