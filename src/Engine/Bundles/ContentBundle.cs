using System.IO.Compression;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Bundles;

/// <summary>
/// An opened content bundle (".abpack"): a zip archive whose "bundle.json" lists named assets and the entries
/// holding their files. Assets are decoded when first taken and then cached; <see cref="Unload"/> closes the
/// bundle and can destroy everything taken from it. Loaded bundles are registered by name and a second
/// bundle of the same name is refused. Main thread only.
/// </summary>
public sealed class ContentBundle : EngineObject
{
    /// <summary>The archive entry holding the index.</summary>
    public const string IndexEntryName = "bundle.json";

    /// <summary>The largest archive entry a bundle may hold, uncompressed.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    private static readonly ContextLocal<List<ContentBundle>> LoadedOfContext = new(static () => []);
    private static readonly ContextLocal<Dictionary<string, BundlePrefetch>> PrefetchesOfContext = new(static () => new(StringComparer.OrdinalIgnoreCase));

    private readonly List<Slot> _slots;
    private readonly Dictionary<string, List<Slot>> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<EngineObject> _taken = [];
    private ZipArchive? _archive;
    private Dictionary<string, Task<DecodedImage?>>? _prefetched;

    private ContentBundle(string name, ZipArchive archive, List<BundleAssetInfo> assets, Dictionary<string, Task<DecodedImage?>>? prefetched)
    {
        Name = name;
        _archive = archive;
        _prefetched = prefetched;
        _slots = [.. assets.Select(a => new Slot(a))];
        foreach (var slot in _slots)
        {
            if (!_byName.TryGetValue(slot.Info.Name, out var list))
            {
                _byName[slot.Info.Name] = list = [];
            }

            list.Add(slot);
        }
    }

    /// <summary>The index records, in their order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets => [.. _slots.Select(s => s.Info)];

    /// <summary>
    /// Opens a bundle from its bytes and registers it under <paramref name="name"/>. Returns null and logs a
    /// line naming the bundle (and the entry at fault) when the bytes are no zip archive, lack bundle.json,
    /// hold a broken index, or a bundle of that name is already loaded.
    /// </summary>
    /// <param name="bytes">The whole bundle file.</param>
    /// <param name="name">The bundle's name, usually its path relative to the content root.</param>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The archive belongs to the bundle made from it, which closes it when unloaded; every failure closes it here.")]
    public static ContentBundle? LoadFromMemory(byte[] bytes, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Loaded.Any(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            Log.Error($"ContentBundle>> Cannot load bundle \"{name}\": a bundle of that name is already loaded; unload it first");
            return null;
        }

        if (bytes is null || bytes.Length == 0)
        {
            Log.Error($"ContentBundle>> Cannot load bundle \"{name}\": the data is empty");
            return null;
        }

        var prefetched = PrefetchesOfContext.Value.Remove(name, out var prefetch) ? prefetch.ImagesFor(bytes) : null;
        ZipArchive archive;
        var stream = new MemoryStream(bytes, writable: false);
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException ex)
        {
            stream.Dispose();
            Log.Error($"ContentBundle>> Cannot load bundle \"{name}\": not a zip archive ({ex.Message})");
            return null;
        }

        try
        {
            var indexEntry = archive.GetEntry(IndexEntryName)
                ?? throw new BundleFormatException($"it has no {IndexEntryName}");
            var assets = BundleIndex.Parse(ReadEntry(indexEntry));
            var entries = archive.Entries.Select(e => e.FullName).ToHashSet(StringComparer.Ordinal);
            foreach (var asset in assets)
            {
                if (!entries.Contains(asset.Entry))
                {
                    throw new BundleFormatException($"asset \"{asset.Name}\" names entry \"{asset.Entry}\", which is not in the archive");
                }
            }

            var bundle = new ContentBundle(name, archive, assets, prefetched);
            Loaded.Add(bundle);
            bundle.AddStringTables();
            return bundle;
        }
        catch (Exception ex) when (ex is BundleFormatException or InvalidDataException or IOException)
        {
            archive.Dispose();
            Log.Error($"ContentBundle>> Cannot load bundle \"{name}\": {ex.Message}");
            return null;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts decoding the images of the bundle file that will be loaded as <paramref name="name"/>, on worker
    /// threads, so that its load finds them decoded. <paramref name="locate"/> runs on a worker and gives the
    /// file's path (null: nothing to prepare). The next <see cref="LoadFromMemory"/> of that name takes the
    /// prepared images when its bytes are those the prefetch read, and drops them otherwise; a later prefetch of
    /// the name replaces an earlier one.
    /// </summary>
    /// <param name="name">The name the bundle will be loaded under.</param>
    /// <param name="locate">Finds the bundle's file; called once, on a worker.</param>
    public static void Prefetch(string name, Func<string?> locate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(locate);
        PrefetchesOfContext.Value[name] = BundlePrefetch.Start(locate);
    }

    /// <summary>The bundles loaded now, in load order.</summary>
    public static ContentBundle[] GetAllLoadedBundles() => [.. Loaded];

    /// <summary>The scene template of that name from the loaded bundles (the earliest loaded wins), or null.</summary>
    public static TemplateAsset? FindScene(string sceneName)
    {
        foreach (var bundle in Loaded.ToList())
        {
            if (bundle._byName.TryGetValue(sceneName, out var slots) && slots.FirstOrDefault(s => s.Info.Type == BundleAssetType.Scene) is { } slot)
            {
                return bundle.Produce(slot, typeof(TemplateAsset)) as TemplateAsset;
            }
        }

        return null;
    }

    /// <summary>Unloads every loaded bundle; see <see cref="Unload"/>.</summary>
    public static void UnloadAllBundles(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in Loaded.ToList())
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>The names of all assets, in index order (a name used by two assets of different types appears twice).</summary>
    public string[] GetAllAssetNames() => [.. _slots.Select(s => s.Info.Name)];

    /// <summary>The names of the scene templates in the bundle, in index order; the scene manager loads them by these names.</summary>
    public string[] GetAllScenePaths() => [.. _slots.Where(s => s.Info.Type == BundleAssetType.Scene).Select(s => s.Info.Name)];

    /// <summary>True when the bundle has an asset of that name.</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>Takes the named asset as <typeparamref name="T"/>; null (and a log line) when absent, of another type or broken.</summary>
    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadCore(name, typeof(T)) as T;

    /// <summary>Takes the named asset as what its type makes (sprite, texture, clip, ...).</summary>
    public EngineObject? LoadAsset(string name) => LoadCore(name, typeof(EngineObject));

    /// <summary>
    /// Takes the named asset as <paramref name="type"/>. A sprite asset also gives its texture; an atlas gives its
    /// texture or, asked for a sprite, its first sprite. Returns null and logs why when the bundle has been unloaded,
    /// has no such asset, the asset is of another type or its file does not decode.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return LoadCore(name, type);
    }

    private EngineObject? LoadCore(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsAlive)
        {
            Log.Error($"ContentBundle>> Cannot load asset \"{name}\": bundle \"{Name}\" has been unloaded");
            return null;
        }

        if (!_byName.TryGetValue(name, out var slots))
        {
            Log.Warning($"ContentBundle>> Bundle \"{Name}\" has no asset \"{name}\"");
            return null;
        }

        foreach (var slot in slots)
        {
            if (Produces(slot.Info.Type).Any(type.IsAssignableFrom))
            {
                return Produce(slot, type);
            }
        }

        Log.Warning($"ContentBundle>> Asset \"{name}\" of bundle \"{Name}\" is a {BundleIndex.TypeName(slots[0].Info.Type)}, not a {type.Name}");
        return null;
    }

    /// <summary>The named asset and its sub-assets of type <typeparamref name="T"/>: every sprite of an atlas, or the one object otherwise.</summary>
    public T[] LoadAssetWithSubAssets<T>(string name)
        where T : EngineObject
    {
        if (!IsAlive || !_byName.TryGetValue(name, out var slots))
        {
            return LoadAsset<T>(name) is { } single ? [single] : [];
        }

        var result = new List<T>();
        foreach (var slot in slots)
        {
            Collect(slot, result);
        }

        return [.. result];
    }

    /// <summary>Every asset of the bundle that is or gives a <typeparamref name="T"/> (atlas sprites included), in index order.</summary>
    public T[] LoadAllAssets<T>()
        where T : EngineObject
    {
        if (!IsAlive)
        {
            Log.Error($"ContentBundle>> Cannot load assets: bundle \"{Name}\" has been unloaded");
            return [];
        }

        var result = new List<T>();
        foreach (var slot in _slots)
        {
            Collect(slot, result);
        }

        return [.. result.Distinct()];
    }

    /// <summary>
    /// Closes the bundle and removes it from the loaded bundles. With <paramref name="unloadAllLoadedObjects"/>
    /// every asset taken from it is destroyed as well; without, taken assets stay alive and usable.
    /// Later loads from this bundle return null.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
        {
            return;
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _taken)
            {
                asset.MarkDestroyed();
            }
        }

        MarkDestroyed();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        Loaded.Remove(this);
        Localization.Current.Remove(this);
        _archive?.Dispose();
        _archive = null;
        _prefetched = null;
        _taken.Clear();
        foreach (var slot in _slots)
        {
            slot.Clear();
        }
    }

    /// <summary>Gives the bundle's string tables to the localizer; a broken one is logged and left out.</summary>
    private void AddStringTables()
    {
        var tables = new List<StringTable>();
        foreach (var slot in _slots)
        {
            if (slot.Info.Type != BundleAssetType.Text || !StringTable.IsTablePath(slot.Info.Entry, out var language))
            {
                continue;
            }

            try
            {
                tables.Add(StringTable.Parse(ReadEntry(_archive!.GetEntry(slot.Info.Entry)!), Name + "/" + slot.Info.Entry, language));
            }
            catch (Exception ex) when (ex is StringTableException or BundleFormatException or InvalidDataException or IOException)
            {
                Log.Error($"ContentBundle>> Bundle \"{Name}\": string table left out: {ex.Message}");
            }
        }

        Localization.Current.Add(this, tables);
    }

    private static Type[] Produces(BundleAssetType type) => type switch
    {
        BundleAssetType.Texture => [typeof(Texture2D)],
        BundleAssetType.Sprite => [typeof(Sprite), typeof(Texture2D)],
        BundleAssetType.Atlas => [typeof(Texture2D), typeof(Sprite)],
        BundleAssetType.Audio => [typeof(AudioClip)],
        BundleAssetType.Text or BundleAssetType.Bytes => [typeof(TextAsset)],
        BundleAssetType.Font => [typeof(FontAsset)],
        BundleAssetType.Material => [typeof(Material)],
        BundleAssetType.Template or BundleAssetType.Scene => [typeof(TemplateAsset)],
        BundleAssetType.Manifest => [typeof(BundleManifest)],
        _ => [],
    };

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes)
        {
            throw new BundleFormatException($"entry \"{entry.FullName}\" unpacks to {entry.Length} bytes, more than the {MaxEntryBytes} allowed");
        }

        var data = new byte[entry.Length];
        using var stream = entry.Open();
        try
        {
            stream.ReadExactly(data);
        }
        catch (EndOfStreamException)
        {
            throw new BundleFormatException($"entry \"{entry.FullName}\" is damaged: it ends before its declared {entry.Length} bytes");
        }

        return data;
    }

    private void Collect<T>(Slot slot, List<T> result)
        where T : EngineObject
    {
        if (slot.Info.Type == BundleAssetType.Atlas && typeof(T).IsAssignableFrom(typeof(Sprite)))
        {
            if (Produce(slot, typeof(Sprite)) is not null && slot.Sprites is { } sprites)
            {
                result.AddRange(sprites.OfType<T>());
            }

            return;
        }

        if (Produces(slot.Info.Type).Any(typeof(T).IsAssignableFrom) && Produce(slot, typeof(T)) is T asset)
        {
            result.Add(asset);
        }
    }

    /// <summary>The slot's object for the asked type, decoding the entry on first use.</summary>
    private EngineObject? Produce(Slot slot, Type type)
    {
        if (!slot.Decoded)
        {
            slot.Decoded = true;
            try
            {
                Decode(slot);
            }
            catch (Exception ex) when (ex is BundleFormatException or InvalidDataException or IOException or ArgumentException)
            {
                Fail(slot, ex.Message);
            }
        }

        if (slot.Main is not null && type.IsInstanceOfType(slot.Main))
        {
            return slot.Main;
        }

        if (slot.Texture is not null && type.IsInstanceOfType(slot.Texture))
        {
            return slot.Texture;
        }

        return slot.Sprites is { Length: > 0 } sprites && type.IsInstanceOfType(sprites[0]) ? sprites[0] : null;
    }

    private void Decode(Slot slot)
    {
        var info = slot.Info;
        var entry = _archive!.GetEntry(info.Entry) ?? throw new BundleFormatException($"entry \"{info.Entry}\" is not in the archive");
        if (info.Type is BundleAssetType.Texture or BundleAssetType.Sprite or BundleAssetType.Atlas && TakePrefetched(info.Entry) is { } decoded)
        {
            MakeImage(slot, decoded.Width, decoded.Height, decoded.Pixels);
            return;
        }

        var bytes = ReadEntry(entry);
        switch (info.Type)
        {
            case BundleAssetType.Texture or BundleAssetType.Sprite or BundleAssetType.Atlas:
                if (!ImageCodec.TryDecode(bytes, out var width, out var height, out var pixels, out var reason))
                {
                    throw new BundleFormatException(reason);
                }

                MakeImage(slot, width, height, pixels);
                break;

            case BundleAssetType.Audio:
                if (!AudioCodec.TryDecode(bytes, out var audio, out var audioReason))
                {
                    throw new BundleFormatException(audioReason);
                }

                slot.Main = Take(AudioClip.FromDecoded(info.Name, audio.Samples, audio.Channels, audio.Frequency));
                break;
            case BundleAssetType.Text or BundleAssetType.Bytes:
                slot.Main = Take(new TextAsset(bytes) { Name = info.Name });
                break;
            case BundleAssetType.Font:
                slot.Main = Take(FontAsset.Create(bytes, info.Name, out var fontReason) ?? throw new BundleFormatException(fontReason));
                break;
            case BundleAssetType.Material:
                slot.Main = Take(MaterialReader.Read(
                    bytes,
                    info.Name,
                    textureName => LoadAsset<Texture2D>(textureName),
                    warning => Log.Warning($"ContentBundle>> Material \"{info.Name}\" of bundle \"{Name}\": {warning}")));
                break;
            case BundleAssetType.Template or BundleAssetType.Scene:
                slot.Main = Take(new TemplateAsset(info.Name, TextAsset.DecodeUtf8(bytes), this, info.Type == BundleAssetType.Scene));
                break;
            case BundleAssetType.Manifest:
                var manifest = BundleManifest.Parse(bytes);
                manifest.Name = info.Name;
                slot.Main = Take(manifest);
                break;
        }
    }

    // Each prepared image serves one asset: two assets of one entry get pixels of their own, as when decoded here.
    private DecodedImage? TakePrefetched(string entry)
    {
        if (_prefetched is null || !_prefetched.Remove(entry, out var work))
        {
            return null;
        }

        return BundlePrefetch.Result(work);
    }

    private void MakeImage(Slot slot, int width, int height, byte[] pixels)
    {
        var info = slot.Info;
        var texture = Texture2D.FromDecoded(width, height, pixels, info.Name, info.Readable ?? true);
        texture.Name = info.Name;
        texture.WrapMode = info.WrapMode ?? TextureWrapMode.Clamp;
        texture.FilterMode = info.FilterMode ?? FilterMode.Bilinear;
        Take(texture);
        slot.Texture = texture;
        if (info.Type == BundleAssetType.Sprite)
        {
            slot.Main = Take(MakeSprite(texture, info.Name, info.Rect, info.Pivot, info.Border, info));
        }
        else if (info.Type == BundleAssetType.Atlas)
        {
            slot.Sprites = [.. info.Sprites!.Select(s => (Sprite)Take(MakeSprite(texture, s.Name, s.Rect, s.Pivot ?? info.Pivot, s.Border, info)))];
        }
    }

    private static Sprite MakeSprite(Texture2D texture, string name, Rect? rect, Vector2? pivot, Vector4? border, BundleAssetInfo info)
    {
        try
        {
            var sprite = Sprite.Create(
                texture,
                rect ?? new Rect(0, 0, texture.Width, texture.Height),
                pivot ?? new Vector2(0.5f, 0.5f),
                info.PixelsPerUnit ?? 100f,
                info.Extrude ?? 0,
                info.MeshType ?? SpriteMeshType.FullRect,
                border ?? Vector4.Zero);
            sprite.Name = name;
            return sprite;
        }
        catch (ArgumentException ex)
        {
            throw new BundleFormatException($"sprite \"{name}\": {ex.Message.Split(" (Parameter", 2)[0]}");
        }
    }

    private EngineObject Take(EngineObject asset)
    {
        _taken.Add(asset);
        return asset;
    }

    private void Fail(Slot slot, string reason)
    {
        // Nothing half-made stays reachable: a texture whose sprites failed goes with them.
        slot.Texture?.MarkDestroyed();
        slot.Main = null;
        slot.Texture = null;
        slot.Sprites = null;
        Log.Error($"ContentBundle>> Cannot load asset \"{slot.Info.Name}\" ({slot.Info.Entry}) from bundle \"{Name}\": {reason}");
    }

    /// <summary>One index record and what was made of it.</summary>
    private sealed class Slot(BundleAssetInfo info)
    {
        public BundleAssetInfo Info { get; } = info;

        public bool Decoded { get; set; }

        public EngineObject? Main { get; set; }

        public Texture2D? Texture { get; set; }

        public Sprite[]? Sprites { get; set; }

        public void Clear()
        {
            Main = null;
            Texture = null;
            Sprites = null;
        }
    }

    // The bundles loaded in the current context.
    private static List<ContentBundle> Loaded => LoadedOfContext.Value;
}
