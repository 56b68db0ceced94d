/*
 * Prints a table of how long an atlas takes to commit a batch of newly requested glyphs, by glyph
 * count and pixel size. Run settles on a font and loads its bytes once; Time then repeats the
 * request and commit five times and returns the median.
 */
using System.Diagnostics;
using System.Globalization;
using Playhouse.Engine.Desktop;
using Playhouse.Engine.Rendering;

namespace Playhouse.Desktop.Benchmarks;

/// <summary>
/// Times a glyph-atlas rebuild, the hitch a frame takes when a text brings characters the atlas
/// lacks: Raylib rasterises the whole glyph set again each time.
/// </summary>
internal static class AtlasBench
{
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    public static void Run(string? fontPath)
    {
        // A path given by the caller is taken as it is, so a wrong one throws when the file is
        // read; only the candidates are tested for existence.
        fontPath ??= FontCandidates.FirstOrDefault(File.Exists);
        if (fontPath is null)
        {
            Console.WriteLine("No CJK font found (pass --font PATH); atlas rebuilds not measured.");
            return;
        }

        var font = new Font(Path.GetFileNameWithoutExtension(fontPath), File.ReadAllBytes(fontPath));
        Console.WriteLine();
        Console.WriteLine($"Glyph atlas rebuild, {font.Name}, median of 5 (ms):");
        Console.WriteLine();
        Console.WriteLine("| glyphs | 24 px | 48 px |");
        Console.WriteLine("|---:|---:|---:|");
        foreach (var glyphs in new[] { 100, 500, 2000 })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {glyphs} | {Time(font, glyphs, 24):0.0} | {Time(font, glyphs, 48):0.0} |"));
        }
    }

    private static double Time(Font font, int glyphs, float size)
    {
        var times = new double[5];
        for (var run = 0; run < times.Length; run++)
        {
            // A new cache for each run, so that the commit meets glyphs this cache has not built
            // yet.
            using var cache = new FontCache();
            var atlas = cache.GetAtlas(font, size) ?? throw new InvalidOperationException($"{font.Name} cannot be rasterised.");
            for (var i = 0; i < glyphs; i++)
            {
                // Consecutive code points from the start of the CJK ideographs, so no request
                // repeats another: 2000 glyphs run from 0x4E00 to 0x55CF.
                atlas.Request(0x4E00 + i);
            }

            // The requests stay outside the measured span; only the commit is timed.
            var start = Stopwatch.GetTimestamp();
            atlas.Commit();
            times[run] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        return times[times.Length / 2];
    }

    private sealed record Font(string Name, byte[] Data) : IFontSource;
}
