/*
 * Keeps one GPU texture per texture source, so pixels are uploaded only when they are new or
 * changed. Get finds or creates the source's entry, has Upload refresh it when the version
 * differs, then sets filter and wrap only where they differ from what was last applied. A weak
 * table finds entries by source, while a list holds the same entries strongly, so the GPU texture
 * can still be freed after its source is collected. That happens only when Sweep is called;
 * Release and Dispose free textures directly.
 */
using System.Runtime.CompilerServices;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Rendering;
using Raylib_cs;
using EngineTextureFilter = Playhouse.Engine.Rendering.TextureFilter;
using EngineTextureWrap = Playhouse.Engine.Rendering.TextureWrap;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// GPU copies of texture sources: uploaded on first use, uploaded again when the source's version
/// changes, unloaded on release or once the source has been collected.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Neither the table's keys nor Entry.Source holds a source strongly, so being cached does not
    /// keep it alive.
    /// </summary>
    private readonly ConditionalWeakTable<ITextureSource, Entry> bySource = [];
    private readonly List<Entry> entries = [];

    /// <summary>
    /// Includes entries whose upload failed, and those of collected sources until Sweep runs.
    /// </summary>
    public int Count => entries.Count;

    public int Uploads { get; private set; }

    public void ResetStats() => Uploads = 0;

    /// <summary>The GPU texture for the source, brought up to date; Raylib's white texture when the source's pixels are unusable.</summary>
    public RaylibTexture Get(ITextureSource source, EngineTextureWrap? wrapOverride = null)
    {
        if (!bySource.TryGetValue(source, out var entry))
        {
            entry = new Entry(source);
            bySource.Add(source, entry);
            entries.Add(entry);
        }

        // Attempted is tested as well because UploadedVersion starts at 0: a new source at version
        // 0 would otherwise pass for uploaded.
        if (!entry.Attempted || entry.UploadedVersion != source.Version)
        {
            Upload(entry, source);
        }

        if (!entry.Loaded)
        {
            return WhiteTexture();
        }

        var filter = source.Filter;
        if (entry.Filter != filter)
        {
            Raylib.SetTextureFilter(entry.Texture, filter == EngineTextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            entry.Filter = filter;
        }

        // Wrap is state of the one shared texture, so an override lasts until a later call asks
        // for another mode.
        var wrap = wrapOverride ?? source.Wrap;
        if (entry.Wrap != wrap)
        {
            Raylib.SetTextureWrap(entry.Texture, wrap == EngineTextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            entry.Wrap = wrap;
        }

        return entry.Texture;
    }

    /// <summary>Unloads the GPU copy of a source now.</summary>
    public void Release(ITextureSource source)
    {
        if (bySource.TryGetValue(source, out var entry))
        {
            bySource.Remove(source);
            entries.Remove(entry);
            entry.Unload();
        }
    }

    /// <summary>Unloads the copies whose sources have been collected.</summary>
    public void Sweep()
    {
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (!entries[i].Source.TryGetTarget(out _))
            {
                entries[i].Unload();
                entries.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries)
        {
            entry.Unload();
        }

        entries.Clear();
        bySource.Clear();
    }

    /// <summary>
    /// This texture belongs to Raylib and is never stored in an entry, so Unload does not free it.
    /// </summary>
    internal static RaylibTexture WhiteTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private void Upload(Entry entry, ITextureSource source)
    {
        var width = source.Width;
        var height = source.Height;
        var pixels = source.Pixels;
        // The cast makes the whole product a long: 32768 x 32768 x 4 is 4,294,967,296, which would
        // wrap to 0 as an int.
        var expected = (long)width * height * 4;
        // Recorded before the checks, so a failed upload is not repeated on each Get but waits for
        // the next version.
        entry.UploadedVersion = source.Version;
        entry.Attempted = true;
        if (width <= 0 || height <= 0 || pixels is null || pixels.LongLength != expected)
        {
            // One message per broken version, and the draw carries on in plain white.
            Log.Error($"Texture {source}: expected {expected} bytes of RGBA pixels for {width} x {height}, got {pixels?.Length ?? 0}; drawing it white.");
            entry.Unload();
            return;
        }

        fixed (byte* data = pixels)
        {
            // With an unchanged size the pixels are overwritten in place, and the id, filter and
            // wrap stay valid. Another size needs a new texture.
            if (entry.Loaded && entry.Texture.Width == width && entry.Texture.Height == height)
            {
                Rlgl.UpdateTexture(entry.Texture.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, data);
            }
            else
            {
                entry.Unload();
                var id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0)
                {
                    Log.Error($"Texture {source}: the GPU refused a {width} x {height} texture; drawing it white.");
                    return;
                }

                entry.Texture = new RaylibTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Loaded = true;
                // Null differs from any real value, so Get applies both settings to the new
                // texture straight after this upload.
                entry.Filter = null;
                entry.Wrap = null;
            }
        }

        Uploads++;
    }

    private sealed class Entry(ITextureSource source)
    {
        public WeakReference<ITextureSource> Source { get; } = new(source);

        public RaylibTexture Texture { get; set; }

        public bool Loaded { get; set; }

        public int UploadedVersion { get; set; }

        public bool Attempted { get; set; }

        public EngineTextureFilter? Filter { get; set; }

        public EngineTextureWrap? Wrap { get; set; }

        /// <summary>
        /// Loaded keeps a texture from being freed twice. UploadedVersion and Attempted are left
        /// alone, which is how a failed entry stays marked as tried.
        /// </summary>
        public void Unload()
        {
            if (Loaded)
            {
                Raylib.UnloadTexture(Texture);
                Loaded = false;
                Texture = default;
            }
        }
    }
}
