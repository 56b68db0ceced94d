/*
 * Checks that a TextUnderline image keeps to the words its parent Text really draws. One theory,
 * run for three alignments, builds a localised link with an underline child, switches the
 * language, steps a frame and compares the line's corners with the text's line box. It ends with
 * two checks on width alone: kerning must narrow the line, and empty text must leave it no width.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Languages;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;

public sealed class TextUnderlineTests : IDisposable
{
    private static readonly byte[] AppFont = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "PlayhouseSans-Regular.otf"));

    private readonly UIScene _scene = new(800, 600);

    public void Dispose() => _scene.Dispose();

    // The line under a link is as wide as its words are drawn (kerning in) and follows them into another language.
    [Theory]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.LowerRight)]
    public void TheLine_SpansTheDrawnWordsJustBelowThem_AndFollowsALanguageChange(TextAnchor alignment)
    {
        Localization.Language = "en";
        var font = FontAsset.Load(AppFont, "PlayhouseSans-Regular.otf")!;
        var metrics = FontMetrics.For(font)!;
        var text = UIScene.Rect(_scene.Canvas(), "Link", new Vector2(30f, -20f), new Vector2(500f, 90f)).SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 40;
        text.Alignment = alignment;
        // The starting width of 10 matches neither phrase, so the component has to set it; the
        // height of 4 must survive.
        var line = UIScene.Image(text, "underline", Vector2.Zero, new Vector2(10f, 4f));
        line.SceneObject.AddComponent<TextUnderline>().Gap = 3f;
        Localization.Current.Add(this, [
            StringTable.Parse("""{ "link.privacy": "To Tea Policy" }""", "en.json", "en"),
            StringTable.Parse("""{ "link.privacy": "阅读《隐私政策》" }""", "zh-Hans.json", "zh-Hans"),
        ]);
        text.TextKey = "link.privacy";

        foreach (var (language, words) in new[] { ("en", "To Tea Policy"), ("zh-Hans", "阅读《隐私政策》") })
        {
            // The text is never touched here: TextKey alone has to bring in the new words, and the
            // single step below must update both text and underline.
            Localization.Language = language;
            _scene.Step();

            var drawn = Assert.Single(text.Lines);
            Assert.Equal(words, drawn.Value);
            Assert.Equal(text.MeasureLine(words), line.RectTransform.Rect.Width, 3);
            // Corner 0 is the lower left and corner 1 the upper left. Subtracting the text's own
            // corner removes its place on the canvas, so world corners can be compared with the
            // line box, which is local to the text.
            var textCorner = text.RectTransform.GetWorldCorners()[0];
            var lineCorners = line.RectTransform.GetWorldCorners();
            Assert.Equal(drawn.Box.XMin - text.RectTransform.Rect.XMin, lineCorners[0].X - textCorner.X, 3);
            // The underline's top edge, not its centre, sits Gap = 3 units below the bottom of the
            // line box.
            Assert.Equal(drawn.Box.YMin - 3f - text.RectTransform.Rect.YMin, lineCorners[1].Y - textCorner.Y, 3);
            Assert.Equal(4f, lineCorners[1].Y - lineCorners[0].Y, 3);
        }

        Localization.Language = "en";
        _scene.Step();
        // The sum of single advances is the width without kerning, scaled as the text is (40 /
        // Height). A line laid out character by character would match it and fail the check below.
        var apart = "To Tea Policy".Sum(c => metrics.Advance(c)) * 40f / metrics.Height;
        Assert.True(line.RectTransform.Rect.Width < apart - 1f, "the kerned pairs of the words narrow the line");

        text.text = string.Empty;
        _scene.Step();
        Assert.Equal(0f, line.RectTransform.Rect.Width);
    }
}
