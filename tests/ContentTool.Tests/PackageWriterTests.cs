using System.IO.Compression;
using Playhouse.ContentTool.Packaging;
using Playhouse.ContentTool.Source;
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests;

public sealed class PackageWriterTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("puzzle/../../evil.txt")]
    [InlineData("/puzzle/evil.txt")]
    [InlineData("puzzle\\..\\evil.txt")]
    [InlineData("other/evil.txt")]
    [InlineData("puzzle//evil.txt")]
    public void Write_EntryOutsideThePackageFolder_IsRefusedAndNothingIsLeft(string entry)
    {
        var zip = _temp.Combine("puzzle.zip");
        var package = new PackageContent("puzzle.zip", "puzzle", [ContentFile.FromBytes("puzzle/ok.txt", [1]), ContentFile.FromBytes(entry, [2])]);

        var error = Assert.Throws<InvalidOperationException>(() => PackageWriter.Write(zip, package));

        Assert.Contains(entry, error.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_temp.Path));
    }

    [Fact]
    public void Write_OrdersEntriesAndStoresMedia()
    {
        var zip = _temp.Combine("puzzle.zip");
        var package = new PackageContent("puzzle.zip", "puzzle",
        [
            ContentFile.FromBytes("puzzle/b.json", new byte[4000]),
            ContentFile.FromBytes("puzzle/a/z.png", new byte[4000]),
        ]);

        PackageWriter.Write(zip, package);

        using var archive = ZipFile.OpenRead(zip);
        Assert.Equal(["puzzle/", "puzzle/a/z.png", "puzzle/b.json"], archive.Entries.Select(e => e.FullName));
        Assert.Equal(4000, archive.GetEntry("puzzle/a/z.png")!.CompressedLength);
        Assert.True(archive.GetEntry("puzzle/b.json")!.CompressedLength < 100);
        Assert.All(archive.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
    }
}
