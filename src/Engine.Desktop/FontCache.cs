using System.Runtime.CompilerServices;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Glyph atlases per font source and pixel size. A font that cannot be read is reported once and
/// its texts are skipped; atlases go when the source is released or collected.
/// </summary>
internal sealed class FontCache : IDisposable
{
    // Rasteriser sizes (ascender to descender, in pixels). Above the largest the glyphs are scaled up
    // instead of rasterised larger: a CJK atlas grows with the square of the size.
    internal const int MaxPixelSize = 160;
    private const int MinPixelSize = 4;

    private readonly ConditionalWeakTable<IFontSource, Entry> bySource = [];
    private readonly List<Entry> entries = [];

    public int AtlasRebuilds { get; private set; }

    public void ResetStats() => AtlasRebuilds = 0;

    /// <summary>The atlas for the font at the given em size in pixels; null when the font cannot be used.</summary>
    public FontAtlas? GetAtlas(IFontSource source, float size)
    {
        if (!bySource.TryGetValue(source, out var entry))
        {
            entry = new Entry(source);
            bySource.Add(source, entry);
            entries.Add(entry);
        }

        if (entry.Failed)
        {
            return null;
        }

        if (entry.Face is null)
        {
            try
            {
                var data = FontFile.ExtractFace(source.Data, 0, source.Name);
                entry.Face = new FontFace(source.Name, data, FontFile.ReadMetrics(data, source.Name));
            }
            catch (FormatException e)
            {
                Log.Error($"{e.Message} Its texts are not drawn.");
                entry.Failed = true;
                return null;
            }
        }

        var pixelSize = PixelSizeFor(size * entry.Face.Metrics.HeightPerEm);
        if (!entry.Atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new FontAtlas(entry.Face, pixelSize);
            entry.Atlases.Add(pixelSize, atlas);
        }

        return atlas.Failed ? null : atlas;
    }

    /// <summary>Rebuilds every atlas that was asked for glyphs it lacks.</summary>
    public void CommitAll()
    {
        foreach (var entry in entries)
        {
            foreach (var atlas in entry.Atlases.Values)
            {
                if (atlas.Commit())
                {
                    AtlasRebuilds++;
                }
            }
        }
    }

    public void Release(IFontSource source)
    {
        if (bySource.TryGetValue(source, out var entry))
        {
            bySource.Remove(source);
            entries.Remove(entry);
            entry.Dispose();
        }
    }

    public void Sweep()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (!entries[i].Source.TryGetTarget(out _))
            {
                entries[i].Dispose();
                entries.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries)
        {
            entry.Dispose();
        }

        entries.Clear();
        bySource.Clear();
    }

    internal static int PixelSizeFor(float size) => Math.Clamp((int)MathF.Round(size), MinPixelSize, MaxPixelSize);

    private sealed class Entry(IFontSource source) : IDisposable
    {
        public WeakReference<IFontSource> Source { get; } = new(source);

        public FontFace? Face { get; set; }

        public bool Failed { get; set; }

        public Dictionary<int, FontAtlas> Atlases { get; } = [];

        public void Dispose()
        {
            foreach (var atlas in Atlases.Values)
            {
                atlas.Dispose();
            }

            Atlases.Clear();
        }
    }
}
