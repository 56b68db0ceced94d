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
}
