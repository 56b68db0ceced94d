/*
 * Compares the characters in the JSON string tables with the glyphs of each font file. The
 * repository folder is found once by walking up from the test's output folder, and the fonts and
 * tables are then read from the source tree rather than from build output. Each font gets its own
 * theory case, which gathers the missing characters of the tables before it fails, so one run
 * shows the whole list.
 */
using System.Text;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Languages;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

/// <summary>
/// The app's fonts are cut down to the characters the texts use: every character of every string table of the
/// sample content and of the built-in resources, in every language, must have a glyph, or the player sees a box.
/// </summary>
public sealed class AppFontCoverageTests
{
    private static readonly string Repository = FindRepository();

    public static TheoryData<string> Fonts => new()
    {
        "src/Playhouse/Resources/Fonts/PlayhouseSans-Regular.otf",
        "src/Playhouse/Resources/Fonts/PlayhouseSans-Bold.otf",
        "samples/content/mainapp/bundles/mainapp_font/fonts/PlayhouseSans-Regular.otf",
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void EveryCharacterOfEveryStringTable_HasAGlyphInTheFont(string fontFile)
    {
        var font = FontAsset.Load(File.ReadAllBytes(Path.Combine(Repository, fontFile)), fontFile)!;
        Assert.True(font.HasGlyph('A') && font.HasGlyph('玩'), fontFile + " does not read as the app font");
        // A full font would pass the glyph check below for the wrong reason, so a character
        // outside the texts must be absent.
        Assert.False(font.HasGlyph('龘'), fontFile + " is not a cut: it has a character no text uses");

        var tables = Tables();
        // Without this, a wrong folder or filter would give no tables and the test would pass with
        // nothing checked.
        Assert.Contains(tables, t => t.Language == "zh-Hans");
        var missing = new List<string>();
        foreach (var table in tables)
        {
            foreach (var key in table.Keys)
            {
                table.TryGet(key, out var text);
                // Runes join surrogate pairs, so a character beyond U+FFFF is looked up by its
                // whole code point. Control characters such as line breaks need no glyph. Distinct
                // works per text, so a character is listed once for each key that lacks it.
                foreach (var rune in text.EnumerateRunes().Where(r => !Rune.IsControl(r) && !font.HasGlyph(r.Value)).Distinct())
                {
                    missing.Add($"{Path.GetRelativePath(Repository, table.SourceName)}:{table.LineOf(key)}: \"{key}\" uses '{rune}' (U+{rune.Value:X4})");
                }
            }
        }

        Assert.True(missing.Count == 0, fontFile + " lacks characters the tables use (run scripts/make-font):\n" + string.Join("\n", missing));
    }

    private static List<StringTable> Tables()
    {
        var files = Directory.EnumerateFiles(Path.Combine(Repository, "samples", "content"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(Repository, "src", "Playhouse", "Resources"), "*.json", SearchOption.AllDirectories))
            .Where(f => StringTable.IsTablePath(f, out _));
        return [.. files.Select(f =>
        {
            // The filter above drops the language it finds, so the path is asked again for it.
            StringTable.IsTablePath(f, out var language);
            return StringTable.Parse(File.ReadAllBytes(f), f, language);
        })];
    }

    private static string FindRepository()
    {
        // Parent is null above the drive's root, which ends the walk when no folder holds the
        // solution file.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Playhouse.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("no Playhouse.slnx above " + AppContext.BaseDirectory);
    }
}
