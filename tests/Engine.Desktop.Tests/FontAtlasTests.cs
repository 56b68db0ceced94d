using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Xunit;
using UnitMetrics = Playhouse.Engine.UI.FontMetrics;

namespace Playhouse.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests : IClassFixture<WindowFixture>
{
    // Small atlases are where whole-pixel advances went wrong: a space of 1.9 px became 1 px. The drawn line is as
    // wide as the UI measures it: advances and kerning ("Ta", "AV", "To" are kerned pairs of the font).
    [WindowTheory]
    [InlineData("Tap to play!", 9)]
    [InlineData("Tap to play!", 12)]
    [InlineData("Ready! Tap to play!", 17)]
    [InlineData("a b c d e f", 10)]
    [InlineData("AV", 40)]
    [InlineData("Today", 60)]
    [InlineData("LT Yo", 120)]
    public void Build_SmallAtlas_LinesAreAsWideAsTheFontsAdvancesSay(string text, int pixelSize)
    {
        var font = TestFonts.App;
        var face = FontFile.ExtractFace(font.Data, 0, font.Name);
        var metrics = FontFile.ReadMetrics(face, font.Name);
        using var atlas = new FontAtlas(new FontFace(font.Name, face, metrics), pixelSize);
        atlas.Commit();
        var units = UnitMetrics.Read(face)!;
        var kerning = text.Zip(text.Skip(1), (a, b) => units.Kerning(a, b)).Sum();
        var expected = (text.EnumerateRunes().Sum(r => units.Advance(r.Value)) + kerning) * (float)pixelSize / (metrics.Ascent - metrics.Descent);

        var size = TextLayout.Build(new TextDraw(text, font, atlas.BaseSize, new Rect(0, 0, 1000, 100), default), atlas, new MeshBuffer());

        Assert.InRange(size.X, expected - 0.01f, expected + 0.01f);
        Assert.True(kerning < 0 || !text.Contains('T', StringComparison.Ordinal), $"\"{text}\" is not kerned");
    }

    // The Chinese words of the host's own texts.
    private const string HostChinese = "不与个乐人仔们使保信击到前加协即同和器园在地址子孩已常并开息您意戏我户打护提政是有来欢正没浏温游点用的示私策细网能表视览议请读载迎重阅隐非页馨";

    // At large sizes (a wide window asks for up to the largest rasteriser size) every requested glyph is in the atlas,
    // in a cell of its own inside the texture, and its cell holds the glyph's ink.
    [WindowTheory]
    [InlineData(true, FontCache.MaxPixelSize, "")]
    [InlineData(true, FontCache.MaxPixelSize, HostChinese)]
    [InlineData(true, 95, "…内在容新有查正没看")] // sets a guessed atlas size ran out of room with, from 'a' on
    [InlineData(true, 98, "·一下就点玩能！")]
    [InlineData(false, FontCache.MaxPixelSize, HostChinese)]
    public void Commit_LargeSize_EveryGlyphHasItsOwnInkedCellInsideTheTexture(bool appFont, int pixelSize, string cjk)
    {
        var font = appFont ? TestFonts.App : TestFonts.Cjk;
        var face = FontFile.ExtractFace(font.Data, 0, font.Name);
        using var atlas = new FontAtlas(new FontFace(font.Name, face, FontFile.ReadMetrics(face, font.Name)), pixelSize);
        var text = string.Concat(Enumerable.Range(33, 94).Select(c => (char)c)) + cjk;
        foreach (var rune in text.EnumerateRunes())
        {
            atlas.Request(rune.Value);
        }

        Assert.True(atlas.Commit());
        var texture = atlas.Texture;
        var image = Raylib_cs.Raylib.LoadImageFromTexture(texture);
        try
        {
            var cells = new List<(int Codepoint, int X0, int Y0, int X1, int Y1)>();
            foreach (var rune in text.EnumerateRunes())
            {
                Assert.True(atlas.TryGetGlyph(rune.Value, out var g), $"{rune} is not in the atlas");
                var cell = (rune.Value, (int)MathF.Round(g.U0 * texture.Width), (int)MathF.Round(g.VTop * texture.Height),
                    (int)MathF.Round(g.U1 * texture.Width), (int)MathF.Round(g.VBottom * texture.Height));
                Assert.True(cell.Item2 >= 0 && cell.Item3 >= 0 && cell.Item4 <= texture.Width && cell.Item5 <= texture.Height, $"{rune} {cell} is outside {texture.Width} x {texture.Height}");
                Assert.DoesNotContain(cells, c => c.X0 < cell.Item4 && cell.Item2 < c.X1 && c.Y0 < cell.Item5 && cell.Item3 < c.Y1);
                cells.Add(cell);
                var inked = false;
                for (var y = cell.Item3; y < cell.Item5 && !inked; y++)
                {
                    for (var x = cell.Item2; x < cell.Item4 && !inked; x++)
                    {
                        inked = Raylib_cs.Raylib.GetImageColor(image, x, y).A > 128;
                    }
                }

                Assert.True(inked, $"{rune}'s cell {cell} is empty");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
