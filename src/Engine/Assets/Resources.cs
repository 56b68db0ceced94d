using System.Diagnostics.CodeAnalysis;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Assets;

/// <summary>
/// Built-in resources: files in a folder shipped with the executable ("Resources" beside it unless
/// <see cref="RootPath"/> says otherwise), loaded by their path relative to that folder without the extension,
/// with "/" between folders. Files become assets by extension: .png/.jpg/.jpeg a texture or sprite,
/// .wav/.ogg/.mp3 an audio clip, .txt/.json/.bytes/.xml a text asset, .ttf/.otf/.ttc a font,
/// .template.json a template and .scene.json a scene template. Each file is decoded once and cached until
/// <see cref="UnloadAsset"/>; a destroyed cached asset is loaded again on the next request. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly (string Extension, Type Kind)[] Extensions =
    [
        (".template.json", typeof(TemplateAsset)),
        (".scene.json", typeof(TemplateAsset)),
        (".png", typeof(Texture2D)),
        (".jpg", typeof(Texture2D)),
        (".jpeg", typeof(Texture2D)),
        (".wav", typeof(AudioClip)),
        (".ogg", typeof(AudioClip)),
        (".mp3", typeof(AudioClip)),
        (".txt", typeof(TextAsset)),
        (".json", typeof(TextAsset)),
        (".bytes", typeof(TextAsset)),
        (".xml", typeof(TextAsset)),
        (".ttf", typeof(FontAsset)),
        (".otf", typeof(FontAsset)),
        (".ttc", typeof(FontAsset)),
    ];

    private static readonly ContextLocal<Dictionary<(string Path, Type Kind), EngineObject>> CacheOfContext = new(static () => []);
    private static readonly ContextLocal<string?> RootOfContext = new();

    /// <summary>The folder resources are loaded from. Setting null or an empty text restores the default; any change empties the cache (without destroying what was loaded).</summary>
    [AllowNull]
    public static string RootPath
    {
        get => RootOfContext.Value ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "Resources"));
        set
        {
            RootOfContext.Value = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
            Cache.Clear();
        }
    }

    // Prefetches decode on half the cores, so that what starts beside them on the thread pool is not queued behind
    // a page's worth of images.
    private static readonly TaskScheduler PrefetchScheduler =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, Environment.ProcessorCount / 2)).ConcurrentScheduler;

    // The loaded resources of the current context.
    private static Dictionary<(string Path, Type Kind), EngineObject> Cache => CacheOfContext.Value;

    /// <summary>Loads a resource as <typeparamref name="T"/>, or returns null when there is none of that kind (or it does not decode; the decoder logs why).</summary>
    /// <param name="name">Path relative to <see cref="RootPath"/> without extension, such as "ui/logo".</param>
    public static T? Load<T>(string name)
        where T : EngineObject => LoadCore(name, typeof(T)) as T;

    /// <summary>Loads a resource of any kind: the first file by the extension order of this class.</summary>
    public static EngineObject? Load(string name) => LoadCore(name, typeof(EngineObject));

    /// <summary>Loads a resource as the given type (<see cref="Texture2D"/>, <see cref="Sprite"/>, <see cref="AudioClip"/>, <see cref="TextAsset"/>, <see cref="FontAsset"/>, <see cref="TemplateAsset"/> or a base of them).</summary>
    public static EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return LoadCore(name, type);
    }

    private static EngineObject? LoadCore(string name, Type type)
    {
        var file = Find(name, type);
        return file is null ? null : GetOrLoad(file.Value.Path, file.Value.Kind, RelativeName(name));
    }

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> at <paramref name="path"/>: the resource of that name, or when
    /// the path names a folder, every resource in it and its subfolders, ordered by path.
    /// </summary>
    public static T[] LoadAll<T>(string path)
        where T : EngineObject
    {
        var single = LoadCore(path, typeof(T)) as T;
        if (single is not null)
        {
            return [single];
        }

        var relative = Normalise(path, allowEmpty: true);
        if (relative is null)
        {
            return [];
        }

        var folder = Path.GetFullPath(Path.Combine(RootPath, relative));
        if (!IsInsideRoot(folder) || !Directory.Exists(folder))
        {
            return [];
        }

        var result = new List<T>();
        foreach (var full in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(full);
            foreach (var (extension, kind) in Extensions)
            {
                if (!fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                var produced = kind == typeof(Texture2D) && typeof(T) == typeof(Sprite) ? typeof(Sprite) : kind;
                if (typeof(T).IsAssignableFrom(produced) && GetOrLoad(full, produced, fileName[..^extension.Length]) is T asset)
                {
                    result.Add(asset);
                }

                break;
            }
        }

        return [.. result];
    }

    /// <summary>Starts loading a resource; the file is read and decoded on a worker thread.</summary>
    public static ResourceRequest LoadAsync<T>(string name)
        where T : EngineObject => LoadAsync(name, typeof(T));

    /// <summary>Starts loading a resource as the given type; see <see cref="LoadAsync{T}"/>.</summary>
    public static ResourceRequest LoadAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var file = Find(name, type);
        if (file is null)
        {
            return new ResourceRequest(ready: null);
        }

        var (path, kind) = file.Value;
        var display = RelativeName(name);
        var decodeKind = kind == typeof(Sprite) ? typeof(Texture2D) : kind;
        if (TryGetCached(path, kind, out var cached))
        {
            return new ResourceRequest(cached);
        }

        var work = Task.Run(() => DecodeRaw(path, decodeKind, display));
        return new ResourceRequest(work, raw => Finish(path, kind, display, raw));
    }

    /// <summary>
    /// Reads and decodes the images among <paramref name="names"/> on worker threads at once and caches them, so the
    /// loads that follow (as <see cref="Texture2D"/> or <see cref="Sprite"/>) find them ready: a page's art costs about
    /// its largest image instead of the sum. Returns when all are done. Names that are no image, cannot be read or
    /// do not decode are left to the load that follows, which reports them as always. Main thread only.
    /// </summary>
    /// <returns>How many images were decoded.</returns>
    public static int PrefetchTextures(IEnumerable<string> names) => StartPrefetchTextures(names).Complete();

    /// <summary>
    /// Starts what <see cref="PrefetchTextures"/> does and returns at once: the images decode on worker threads
    /// while the caller goes on, and <see cref="ResourcePrefetch.Complete"/> caches them. Main thread only.
    /// </summary>
    public static ResourcePrefetch StartPrefetchTextures(IEnumerable<string> names) => StartPrefetch(names, sounds: false, cache: null);

    /// <summary>
    /// Starts what <see cref="StartPrefetchTextures"/> does, and decodes the sounds among <paramref name="names"/>
    /// (as <see cref="AudioClip"/>) beside the images: a page's art and its music are ready when it is built. With
    /// <paramref name="decodedArtFolder"/>, the decoded images and sounds are kept there and a later start reads them
    /// instead of decoding again (a file that changed is decoded anew). Main thread only.
    /// </summary>
    public static ResourcePrefetch StartPrefetchArt(IEnumerable<string> names, string? decodedArtFolder = null) =>
        StartPrefetch(names, sounds: true, decodedArtFolder is null ? null : new DecodedArtCache(decodedArtFolder));

    private static ResourcePrefetch StartPrefetch(IEnumerable<string> names, bool sounds, DecodedArtCache? cache)
    {
        ArgumentNullException.ThrowIfNull(names);
        var found = new List<PrefetchedResource>();
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            // Refused names are left to the load, which says why; found here they would be reported twice.
            var relative = name.Replace('\\', '/').Trim().Trim('/');
            if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Split('/').Any(s => s is ".." or "."))
            {
                continue;
            }

            var kind = typeof(Texture2D);
            var file = Find(name, kind);
            if (file is null && sounds)
            {
                kind = typeof(AudioClip);
                file = Find(name, kind);
            }

            if (file is not { } hit || TryGetCached(hit.Path, kind, out _))
            {
                continue;
            }

            found.Add(new PrefetchedResource(hit.Path, RelativeName(name), kind, FileLength(hit.Path)));
        }

        // The largest first: the wait for the whole page is about its largest image's decoding, begun at once.
        // A stable sort, as the ordering by length was: equal lengths keep the template's order.
        var order = new int[found.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) => found[a].Length != found[b].Length ? found[b].Length.CompareTo(found[a].Length) : a.CompareTo(b));
        var work = new List<PrefetchedResource>(found.Count);
        foreach (var i in order)
        {
            var item = found[i];
            item.Decode = Task.Factory.StartNew(() => DecodeQuietly(item.Path, item.Kind, cache), CancellationToken.None, TaskCreationOptions.None, PrefetchScheduler);
            work.Add(item);
        }

        return new ResourcePrefetch(work);
    }

    /// <summary>Destroys a loaded resource and forgets it, so the next load reads the file again. A sprite's texture stays loaded.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        foreach (var key in Cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToList())
        {
            Cache.Remove(key);
        }

        asset.MarkDestroyed();
    }

    /// <summary>Destroys every cached resource and empties the cache.</summary>
    public static void UnloadAll()
    {
        var all = Cache.Values.ToList();
        Cache.Clear();
        foreach (var asset in all)
        {
            asset.MarkDestroyed();
        }
    }

    private static (string Path, Type Kind)? Find(string name, Type type)
    {
        var relative = Normalise(name, allowEmpty: false);
        if (relative is null)
        {
            return null;
        }

        foreach (var (extension, kind) in Extensions)
        {
            var produced = kind == typeof(Texture2D) && type == typeof(Sprite) ? typeof(Sprite) : kind;
            if (!type.IsAssignableFrom(produced))
            {
                continue;
            }

            var full = Path.GetFullPath(Path.Combine(RootPath, relative + extension));
            if (!IsInsideRoot(full))
            {
                Log.Warning($"Resources>> Refused resource name \"{name}\": it leads outside the resources folder");
                return null;
            }

            var found = File.Exists(full) ? full : FindIgnoringCase(relative + extension);
            if (found is not null)
            {
                return (found, produced);
            }
        }

        return null;
    }

    private static string? Normalise(string? name, bool allowEmpty)
    {
        if (name is null)
        {
            return null;
        }

        var relative = name.Replace('\\', '/').Trim().Trim('/');
        if (relative.Length == 0)
        {
            return allowEmpty ? string.Empty : null;
        }

        if (Path.IsPathRooted(relative) || relative.Split('/').Any(s => s is ".." or "."))
        {
            Log.Warning($"Resources>> Refused resource name \"{name}\": it leads outside the resources folder");
            return null;
        }

        return relative;
    }

    private static bool IsInsideRoot(string full)
    {
        var root = RootPath.EndsWith(Path.DirectorySeparatorChar) ? RootPath : RootPath + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) || full == RootPath;
    }

    /// <summary>Resource names ignore letter case, as on the platforms whose file systems do.</summary>
    private static string? FindIgnoringCase(string relative)
    {
        var current = RootPath;
        var segments = relative.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            if (!Directory.Exists(current))
            {
                return null;
            }

            var last = i == segments.Length - 1;
            var entries = last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current);
            var match = entries.FirstOrDefault(e => string.Equals(Path.GetFileName(e), segments[i], StringComparison.OrdinalIgnoreCase));
            if (match is null)
            {
                return null;
            }

            current = match;
        }

        return current;
    }

    private static string RelativeName(string name)
    {
        var n = name.Replace('\\', '/').Trim().Trim('/');
        var slash = n.LastIndexOf('/');
        return slash >= 0 ? n[(slash + 1)..] : n;
    }

    /// <summary>Caches a decoded resource of that file and kind unless one is cached already; true when it was.</summary>
    internal static bool CacheDecoded(string path, string name, Type kind, object raw)
    {
        if (TryGetCached(path, kind, out _) || Make(path, kind, name, raw) is not { } asset)
        {
            return false;
        }

        Cache[(path, kind)] = asset;
        return true;
    }

    private static bool TryGetCached(string path, Type kind, out EngineObject asset)
    {
        if (Cache.TryGetValue((path, kind), out var cached) && cached.IsAlive)
        {
            asset = cached;
            return true;
        }

        asset = null!;
        return false;
    }

    private static EngineObject? GetOrLoad(string path, Type kind, string name)
    {
        if (TryGetCached(path, kind, out var cached))
        {
            return cached;
        }

        EngineObject? asset;
        if (kind == typeof(Sprite))
        {
            asset = GetOrLoad(path, typeof(Texture2D), name) is Texture2D texture ? MakeSprite(texture, name) : null;
        }
        else
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Resources>> Cannot read \"{path}\": {ex.Message}");
                return null;
            }

            asset = Make(path, kind, name, DecodeBytes(bytes, kind, name));
        }

        if (asset is not null)
        {
            Cache[(path, kind)] = asset;
        }

        return asset;
    }

    private static long FileLength(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static object? DecodeQuietly(string path, Type kind, DecodedArtCache? cache)
    {
        try
        {
            if (kind == typeof(Texture2D) && cache is not null && cache.TryRead(path, out var cw, out var ch, out var cached))
            {
                return (cw, ch, cached);
            }

            if (kind == typeof(AudioClip) && cache is not null && cache.TryReadSound(path, out var kept))
            {
                return kept;
            }

            var bytes = File.ReadAllBytes(path);
            if (kind == typeof(AudioClip))
            {
                if (!AudioCodec.TryDecode(bytes, out var audio, out _))
                {
                    return null;
                }

                cache?.WriteSound(path, audio);
                return audio;
            }

            if (!ImageCodec.TryDecode(bytes, out var w, out var h, out var pixels, out _))
            {
                return null;
            }

            cache?.Write(path, w, h, pixels);
            return (w, h, pixels);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Worker-side part of an asynchronous load: read the file and run the expensive decoding.</summary>
    private static object? DecodeRaw(string path, Type kind, string name) => DecodeBytes(File.ReadAllBytes(path), kind, name);

    private static object? DecodeBytes(byte[] bytes, Type kind, string name)
    {
        if (kind == typeof(Texture2D))
        {
            if (ImageCodec.TryDecode(bytes, out var w, out var h, out var pixels, out var reason))
            {
                return (w, h, pixels);
            }

            Log.Error($"Texture2D>> Cannot decode \"{name}\": {reason}");
            return null;
        }

        if (kind == typeof(AudioClip))
        {
            if (AudioCodec.TryDecode(bytes, out var audio, out var reason))
            {
                return audio;
            }

            Log.Error($"AudioClip>> Cannot decode \"{name}\": {reason}");
            return null;
        }

        return bytes;
    }

    private static EngineObject? Finish(string path, Type kind, string name, object? raw)
    {
        if (TryGetCached(path, kind, out var cached))
        {
            return cached;
        }

        EngineObject? asset;
        if (kind == typeof(Sprite))
        {
            var texture = TryGetCached(path, typeof(Texture2D), out var t) ? (Texture2D)t : Make(path, typeof(Texture2D), name, raw) as Texture2D;
            if (texture is not null)
            {
                Cache[(path, typeof(Texture2D))] = texture;
            }

            asset = texture is null ? null : MakeSprite(texture, name);
        }
        else
        {
            asset = Make(path, kind, name, raw);
        }

        if (asset is not null)
        {
            Cache[(path, kind)] = asset;
        }

        return asset;
    }

    private static EngineObject? Make(string path, Type kind, string name, object? raw)
    {
        switch (raw)
        {
            case null:
                return null;
            case (int w, int h, byte[] pixels) when kind == typeof(Texture2D):
                return Texture2D.FromDecoded(w, h, pixels, name, readable: true);
            case DecodedAudio audio:
                return AudioClip.FromDecoded(name, audio.Samples, audio.Channels, audio.Frequency);
            case byte[] bytes when kind == typeof(TextAsset):
                return new TextAsset(bytes) { Name = name };
            case byte[] bytes when kind == typeof(FontAsset):
                var font = FontAsset.Create(bytes, name, out var reason);
                if (font is null)
                {
                    Log.Error($"FontAsset>> Cannot load \"{path}\": {reason}");
                }

                return font;
            case byte[] bytes when kind == typeof(TemplateAsset):
                var isScene = path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase);
                return new TemplateAsset(name, TextAsset.DecodeUtf8(bytes), bundle: null, isScene);
            default:
                return null;
        }
    }

    private static Sprite MakeSprite(Texture2D texture, string name)
    {
        var sprite = Sprite.Create(texture);
        sprite.Name = name;
        return sprite;
    }
}
