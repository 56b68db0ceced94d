using Playhouse.Engine.Rendering;

namespace Playhouse.Engine.Desktop.Tests;

/// <summary>Fonts with Latin and Chinese glyphs: the system's Noto Sans CJK collection (Debian's fonts-noto-cjk) and the app's own font.</summary>
public static class TestFonts
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    private static FontSource? cjk;
    private static FontSource? app;

    public static string? CjkPath => Candidates.FirstOrDefault(File.Exists);

    /// <summary>The CJK font; fails the test with the way to get it when it is missing.</summary>
    public static FontSource Cjk
    {
        get
        {
            var path = CjkPath ?? throw new InvalidOperationException(
                "Noto Sans CJK is not installed (Debian: apt-get install fonts-noto-cjk); the text tests need a font with Chinese glyphs.");
            return cjk ??= new FontSource("Noto Sans CJK", File.ReadAllBytes(path));
        }
    }

    /// <summary>The font the app ships (a CJK subset in OpenType/CFF), copied next to the tests.</summary>
    public static FontSource App => app ??= new FontSource(
        "Playhouse Sans", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "PlayhouseSans-Regular.otf")));

    public sealed record FontSource(string Name, byte[] Data) : IFontSource;
}
