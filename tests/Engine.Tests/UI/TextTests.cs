/*
 * Checks how Text measures, wraps, aligns and draws its lines. Make builds a Text under the shared
 * canvas in a monospaced font, so expected widths can be written as a number of character
 * advances. Layout tests call Rebuild and read Lines directly, while drawing tests step the scene
 * and read the last frame's text runs. Text is changed within a test, and Lines has to be rebuilt
 * before it is read again.
 */
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Engine.Tests.UI;


public sealed class TextTests : IDisposable
{
    /// <summary>
    /// Loaded once for the class, since the tests only read it; a test that needs no font clears
    /// the reference on its own Text instead.
    /// </summary>
    private static readonly FontAsset Mono = FontAsset.Load(
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "TestData", "Fonts", "NotoMono-Regular.ttf")), "NotoMono-Regular.ttf")!;

    private readonly UIScene _scene = new(800, 600);
    private readonly Canvas _canvas;

    public TextTests()
    {
        _canvas = _scene.Canvas();
    }

    public void Dispose() => _scene.Dispose();

    private Text Make(string value, Vector2 size, int fontSize = 20)
    {
        var text = UIScene.Rect(_canvas, "T", Vector2.Zero, size).SceneObject.AddComponent<Text>();
        text.Font = Mono;
        text.FontSize = fontSize;
        text.text = value;
        return text;
    }

    /// <summary>Width of one character of the monospaced font at the text's size.</summary>
    private static float Advance(Text t) => t.MeasureLine("M");

    [Fact]
    public void Metrics_ComeFromTheFont_AndAMonospacedLineIsCharactersTimesAdvance()
    {
        var metrics = FontMetrics.Read(Mono.Data.ToArray())!;
        Assert.Equal(2048, metrics.UnitsPerEm);
        Assert.True(metrics.Ascender > 0 && metrics.Descender < 0);
        Assert.Equal(metrics.Advance('M'), metrics.Advance('i'));

        var t = Make("abcd", new Vector2(500f, 100f));
        // Font units become text units through FontSize / Height, not FontSize / UnitsPerEm: a
        // font size of 20 spans the font's full height, not its em square.
        var advance = metrics.Advance('M') * 20f / metrics.Height;
        Assert.Equal(advance, Advance(t), 3);
        Assert.Equal(4 * advance, t.PreferredWidth, 3);
        t.text = "ab\nabcdef";
        // With several lines the preferred width is that of the widest one, here the six
        // characters of "abcdef".
        Assert.Equal(6 * advance, t.PreferredWidth, 3);
    }

    [Fact]
    public void Wrap_BreaksAtSpaces_CutsLongWords_AndOverflowKeepsOneLine()
    {
        var probe = Make("x", new Vector2(100f, 100f));
        var a = Advance(probe);
        // Room for 5.5 advances holds five characters with half a character to spare, so rounding
        // cannot tip the result. "ab cd" fills the first line and its trailing space is dropped;
        // the eight-letter word fits no line and is cut into five and three.
        var t = Make("ab cd abcdefgh", new Vector2(a * 5.5f, 400f));
        t.Rebuild();
        Assert.Equal(["ab cd", "abcde", "fgh"], t.Lines.Select(l => l.Value));

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Rebuild();
        Assert.Equal(["ab cd abcdefgh"], t.Lines.Select(l => l.Value));
    }

    // Widths in advances of the first character; the test font draws every Chinese character and
    // punctuation mark (unmapped) at the missing glyph's single width.
    [Theory]
    [InlineData("Tap to play!", 7.5f, new[] { "Tap to", "play!" })]
    [InlineData("Ready!  Tap to play!", 12.5f, new[] { "Ready!  Tap", "to play!" })]
    [InlineData("你好世界", 2.5f, new[] { "你好", "世界" })]
    [InlineData("你好，世界。", 2.5f, new[] { "你", "好，", "世", "界。" })]
    [InlineData("我说（你好）", 3.5f, new[] { "我说", "（你", "好）" })]
    [InlineData("点一下就开始玩", 3f, new[] { "点一下", "就开始", "玩" })]
    public void Wrap_KeepsEnglishWordsWhole_AndBreaksChineseBetweenCharacters(string value, float widthInAdvances, string[] expected)
    {
        // Punctuation decides some breaks. In "你好，世界。" two characters fit, but the comma may not
        // begin a line, so 好 moves down with it and 你 stands alone. In "我说（你好）" three fit, but an
        // opening bracket may not end a line, so it moves down to 你. The double space inside
        // "Ready!  Tap" is kept.
        var probe = Make("x", new Vector2(100f, 100f));
        // The unit is the first character's own width, because a Chinese character uses the
        // missing glyph's advance, which need not equal that of a Latin letter.
        var advance = probe.MeasureLine(value[..1]);
        var t = Make(value, new Vector2(advance * widthInAdvances, 400f));

        t.Rebuild();

        Assert.Equal(expected, t.Lines.Select(l => l.Value));
        Assert.All(t.Lines, l => Assert.True(l.Box.Width <= (advance * widthInAdvances) + 1e-3f, $"\"{l.Value}\" is wider than the box"));
    }

    [Fact]
    public void Alignment_PlacesLinesInTheRectangle_AndTruncateDropsWhatDoesNotFit()
    {
        var t = Make("ab\ncd\nef", new Vector2(300f, 70f));
        t.LineSpacing = 1f;
        t.Alignment = TextAnchor.UpperRight;
        t.Rebuild();
        var lineHeight = t.PreferredHeight / 3f;
        // The cast rounds down, so a line that fits only in part is not counted.
        var fit = (int)(70f / lineHeight);
        Assert.Equal(fit, t.Lines.Count);
        // Boxes are in the rectangle's local space with its centre at zero: a 300 by 70 rectangle
        // has its upper right corner at (150, 35).
        Assert.Equal(150f, t.Lines[0].Box.XMax, 3);
        Assert.Equal(35f, t.Lines[0].Box.YMax, 3);

        t.Alignment = TextAnchor.LowerCenter;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Rebuild();
        Assert.Equal(3, t.Lines.Count);
        Assert.Equal(0f, t.Lines[0].Box.Center.X, 3);
        // The bottom edge is at -35, so the last line's top lies one line height above it. Lines
        // that overflow a lower alignment therefore grow upwards.
        Assert.Equal(-35f + lineHeight, t.Lines[^1].Box.YMax, 2);
    }

    [Fact]
    public void DrawnRuns_AreScaledToScreenPixels_AndFitterTakesThePreferredSize()
    {
        // A scale factor of 2 leaves layout in canvas units and doubles only the drawn run: font
        // size 20 becomes 40 pixels, and the run's box is twice the preferred width.
        _canvas.ScaleFactor = 2f;
        var t = Make("hello", new Vector2(10f, 10f));
        var fitter = t.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        _scene.Step();

        // One step is enough for the fitter to replace the 10 by 10 starting size before the text
        // is drawn.
        Assert.Equal(t.PreferredWidth, t.RectTransform.Size.X, 3);
        var run = _scene.UI.LastFrame.TextRuns.Single();
        Assert.Equal("hello", run.Value);
        Assert.Equal(40f, run.PixelSize, 3);
        Assert.Equal(t.PreferredWidth * 2f, run.Box.Width, 2);
        Assert.True(_scene.UI.LastFrame.Commands.Single().IsText);
    }

    [Fact]
    public void NoFont_DrawsNothingAndPrefersNoSize()
    {
        var t = Make("hello", new Vector2(100f, 100f));
        t.Font = null;
        _scene.Step();
        Assert.Equal(0f, t.PreferredWidth);
        Assert.Empty(_scene.UI.LastFrame.TextRuns);
    }
}
