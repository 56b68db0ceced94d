/*
 * Checks Util's file helpers against real files in a temporary folder that is deleted after each
 * test. They cover listing names, looking for an image by name, writing whole files, reading text
 * and deleting. Where a helper reports trouble in the log and returns null or false, a LogCapture
 * opened before the call collects the lines; the other failures are expected as exceptions.
 */
using System.Text;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class FileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void GetAllFilesName_SkipsMetaHiddenAndUnderscoreNames_AndSubfolders()
    {
        foreach (var name in new[] { "a.png", "a.png.meta", ".hidden", "_tmp.txt", "b.jpg", "meta.txt" })
        {
            _folder.Write(name);
        }

        _folder.Write("sub/c.png");

        // "meta.txt" stays because only the .meta ending is skipped, not the word. The names come
        // without their folder.
        Assert.Equal(["a.png", "b.jpg", "meta.txt"], Util.GetAllFilesName(_folder.Path));
    }

    [Fact]
    public void GetAllFilesName_MissingFolder_LogsItsErrorAndGivesNone()
    {
        using var log = new LogCapture();
        var missing = _folder.File("nope");

        Assert.Null(Util.GetAllFilesName(missing));

        Assert.Equal(["文件名:" + missing + "不存在！"], log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("star.jpg", "star", true)]
    [InlineData("star.png", "star", true)]
    [InlineData("star.gif", "star", false)]
    [InlineData("star.png.bak", "star", false)]
    [InlineData("stars.png", "star", false)]
    public void CheckIsHaveFilesName_LooksForPngOrJpgOfThatName(string present, string name, bool expected)
    {
        _folder.Write(present);

        Assert.Equal(expected, Util.CheckIsHaveFilesName(_folder.Path, name));
    }

    [Fact]
    public void CheckIsHaveFilesName_MissingFolderOrANameWithFolders_IsFalse()
    {
        // Both images really exist at the places the names below lead to, so false can't come from
        // a missing file.
        _folder.Write("inner/star.png");
        _folder.Write("outside.png");
        using var log = new LogCapture();

        Assert.False(Util.CheckIsHaveFilesName(_folder.File("missing"), "star"));
        Assert.False(Util.CheckIsHaveFilesName(_folder.File("inner"), "../outside"));
        Assert.False(Util.CheckIsHaveFilesName(_folder.Path, "inner/star"));

        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void WriteBytes_CreatesTheFoldersAndReplacesTheWholeFile_LeavingNothingBeside()
    {
        var path = _folder.File(Path.Combine("deep", "er", "data.bin"));

        Util.WriteBytes(path, [1, 2, 3, 4, 5]);
        // The second write is shorter than the first. If the old bytes were only overwritten from
        // the start, 2, 3, 4 and 5 would still follow the 9.
        Util.WriteBytes(path, [9]);

        Assert.Equal([9], File.ReadAllBytes(path));
        // The folder may hold nothing but the target, so a temporary file left by the write would
        // fail here.
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void WriteBytes_TargetCannotBeReplaced_FailsToTheCallerAndLeavesNoPartialFile()
    {
        // A folder stands where the file should go.
        var path = _folder.File("taken");
        Directory.CreateDirectory(path);

        Assert.ThrowsAny<IOException>(() => Util.WriteBytes(path, [1, 2, 3]));

        Assert.Equal([path], Directory.GetFileSystemEntries(_folder.Path));
    }

    [Fact]
    public void FileHelpers_ReadDeleteAndTellFolders()
    {
        var text = _folder.Write("t/readme.txt", "héllo 你好\nline");

        Assert.Equal("héllo 你好\nline", Util.GetFileText(text));
        Assert.True(Util.HaveDirectory(_folder.File("t")));

        Util.DeleteFile(text);
        Assert.False(File.Exists(text));

        // A missing folder on the way is an error for the delete; it is not passed over in
        // silence.
        Assert.Throws<DirectoryNotFoundException>(() => Util.DeleteFile(_folder.File("none/x.txt")));
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText(text));

        _folder.Write("t/u/keep.txt");
        // The folder still holds a subfolder, so a delete that isn't recursive must fail and leave
        // it for the next call.
        Assert.ThrowsAny<IOException>(() => Util.DeleteDirectory(_folder.File("t"), recursive: false));
        Util.DeleteDirectory(_folder.File("t"), recursive: true);
        Assert.False(Util.HaveDirectory(_folder.File("t")));
        // The folder is already gone, and a second delete reports that instead of doing nothing.
        Assert.Throws<DirectoryNotFoundException>(() => Util.DeleteDirectory(_folder.File("t"), recursive: true));
    }

    [Fact]
    public void GetFileText_ReadsUtf8WithOrWithoutByteOrderMark()
    {
        // The byte order mark must be dropped: left in the text, it would be an extra first
        // character and the comparison would fail.
        var withMark = _folder.Write("bom.txt", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("中")]);

        Assert.Equal("中", Util.GetFileText(withMark));
    }
}
