/*
 * Checks that BundleWriter turns added files and asset records into a repeatable, loadable zip and
 * refuses bad input. The tests build a bundle in memory with ToArray or on disk with WriteToFile,
 * then inspect it as a plain ZipArchive or load it through ContentBundle. A bad or repeated entry
 * path fails at once in AddFile, while faults that concern the index as a whole appear only when
 * ToArray runs.
 */
using System.IO.Compression;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Xunit;

namespace Playhouse.Engine.Tests.Bundles;

public sealed class BundleWriterTests : IDisposable
{
    public void Dispose() => ContentBundle.UnloadAllBundles(unloadAllLoadedObjects: true);

    [Fact]
    public void ToArray_SameInputGivesTheSameBytes()
    {
        // Two separately built writers are compared, so output that depended on the clock or on
        // object identity could make the arrays differ.
        var first = BundleFixtures.Everything().ToArray();
        var second = BundleFixtures.Everything().ToArray();

        Assert.Equal(first, second);
    }

    [Fact]
    public void ToArray_PutsTheIndexFirstAndStoresCompressedFormatsAsTheyAre()
    {
        using var zip = new ZipArchive(new MemoryStream(BundleFixtures.Everything().ToArray()));

        Assert.Equal(ContentBundle.IndexEntryName, zip.Entries[0].FullName);
        var png = zip.GetEntry("images/tile_bg.png")!;
        // Equal lengths show that the PNG was stored without deflating it again, while the JSON
        // entry must really shrink.
        Assert.Equal(png.Length, png.CompressedLength);
        var json = zip.GetEntry("materials/glow.json")!;
        Assert.True(json.CompressedLength < json.Length);
    }

    [Fact]
    public void ToArray_AssetWithoutItsEntry_Throws()
    {
        // This overload records the asset without its bytes and raises nothing by itself; ToArray
        // finds the gap when it matches index against files.
        var writer = new BundleWriter().AddAsset(new BundleAssetInfo { Name = "tile", Type = BundleAssetType.Sprite, Entry = "images/tile.png" });

        var error = Assert.Throws<InvalidOperationException>(writer.ToArray);

        Assert.Contains("\"images/tile.png\", which was not added", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ToArray_IndexThatWouldNotLoad_Throws()
    {
        // Names of one asset type clash regardless of case, even though the two entry paths
        // differ.
        var writer = new BundleWriter()
            .AddText("same", "a.txt", "a")
            .AddText("SAME", "b.txt", "b");

        var error = Assert.Throws<InvalidOperationException>(writer.ToArray);

        Assert.Contains("another text asset has the same name", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name bundle.json is refused because the index itself occupies that entry.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/rooted.txt")]
    [InlineData("a\\b.txt")]
    [InlineData("a//b.txt")]
    [InlineData("bundle.json")]
    [InlineData("")]
    public void AddFile_BadEntryPath_Throws(string entry)
    {
        Assert.Throws<ArgumentException>(() => new BundleWriter().AddFile(entry, []));
    }

    [Fact]
    public void AddFile_SameEntryTwice_Throws()
    {
        var writer = new BundleWriter().AddFile("a.txt", []);

        Assert.Throws<ArgumentException>(() => writer.AddFile("a.txt", []));
    }

    [Fact]
    public void WriteToFile_MovesTheFinishedFileIntoPlace()
    {
        var folder = Path.Combine(Path.GetTempPath(), "playhouse-writer-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, "mainapp", "mainapp_text.abpack");
            // An older file already sits at the target, so the write has to replace it, and the
            // folder listing below shows that no temporary file stays beside it.
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.GetDirectoryName(path)!).FullName, "mainapp_text.abpack"), "old");

            new BundleWriter().AddText("hello", "hello.txt", "hi").WriteToFile(path);

            Assert.Equal(["mainapp_text.abpack"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
            var bundle = ContentBundle.LoadFromMemory(File.ReadAllBytes(path), "mainapp/mainapp_text.abpack")!;
            Assert.Equal("hi", bundle.LoadAsset<TextAsset>("hello")!.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
