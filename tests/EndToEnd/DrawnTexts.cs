using System.Text;
using System.Text.RegularExpressions;
using Playhouse.Engine.Assets;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// The texts the frame of a play-script shot drew (the run writes them beside the shot, "shot.texts.txt"), and
/// the checks the language tests make of them.
/// </summary>
internal static partial class DrawnTexts
{
    private static readonly Lazy<FontAsset> AppFont = new(() =>
        FontAsset.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "PlayhouseSans-Regular.otf")), "PlayhouseSans-Regular.otf")!);

    /// <summary>The lines of text drawn in the frame of screenshot <paramref name="shot"/>, in drawing order.</summary>
    public static string[] Of(string shot) => File.ReadAllLines(Path.ChangeExtension(shot, ".texts.txt"), Encoding.UTF8);

    /// <summary>Asserts that each of <paramref name="texts"/> is part of a drawn line.</summary>
    public static void AssertShows(string[] drawn, IEnumerable<string> texts, string what)
    {
        foreach (var text in texts)
        {
            Assert.True(drawn.Any(l => l.Contains(text, StringComparison.Ordinal)), $"{what}: \"{text}\" is not drawn; drawn: {string.Join(" | ", drawn)}");
        }
    }

    /// <summary>Asserts that no drawn line holds a word of English and that the app's font has a glyph for every character.</summary>
    public static void AssertChinese(string[] drawn, string what)
    {
        // Sizes ("153 KB") and figures may stay Latin; a word of English may not.
        Assert.DoesNotContain(drawn, l => EnglishWord().IsMatch(l));
        var boxes = drawn.SelectMany(l => l.EnumerateRunes()).Where(r => r.Value > ' ' && !AppFont.Value.HasGlyph(r.Value)).Distinct().ToList();
        Assert.True(boxes.Count == 0, $"{what}: the font has no glyph for {string.Join(" ", boxes)}");
    }

    [GeneratedRegex("[A-Za-z]{3,}")]
    private static partial Regex EnglishWord();
}
