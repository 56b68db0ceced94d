/*
 * Checks that the verify command passes a fresh server folder and reports damage with the path of
 * the file at fault. The constructor makes a key pair and builds the sample source signed with it,
 * so each test starts from its own sound build. A test then spoils one thing under a version
 * folder, runs verify and reads its output. Exit code 0 means no mismatch, 1 at least one, and 2
 * that the folder given is no build at all.
 */
using System.IO.Compression;
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests;

public sealed class VerifyTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;
    private readonly string _server;
    private readonly string _v12;
    private readonly string _v4;

    public VerifyTests()
    {
        _source = SampleSource.Write(_temp.Combine("source"));
        _server = _temp.Combine("server");
        // The keys must exist before the build that signs with them. Signing is needed for a clean
        // start, because an unsigned game code module is itself a mismatch.
        Assert.Equal(0, Tool.Run("keygen", "--private", _temp.Combine("keys", "k.pem"), "--public", _temp.Combine("keys", "k.pub.pem")).Code);
        var (code, _, error) = Tool.Run("build", _source, "--shipped", _temp.Combine("shipped"), "--server", _server, "--signing-key", _temp.Combine("keys", "k.pem"));
        Assert.True(code == 0, error);
        // Content lies under platform, channel and version. The host and farm are at version 12
        // and puzzle is at 4, so these two folders hold what the tests spoil.
        _v12 = Path.Combine(_server, "android", "test", "12");
        _v4 = Path.Combine(_server, "android", "test", "4");
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Flipping the lowest bit changes the byte whatever its value and keeps the file's length, so
    /// the digest differs while the size still fits. The file must be longer than the offset.
    /// </summary>
    private static void FlipOneByte(string path, int at = 10)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[at] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Verify_FreshBuild_Passes()
    {
        var (code, output, _) = Tool.Run("verify", _server);
        Assert.Equal(0, code);
        Assert.Contains("0 mismatches", output);
        // One list for the host and one for each of the three sub-apps.
        Assert.Contains("4 file lists", output);
    }

    [Fact]
    public void Verify_UnsignedModule_IsAMismatchEvenWithoutAKey()
    {
        // A second build without a signing key, in folders of its own so that the signed one stays
        // as it is.
        var unsigned = _temp.Combine("unsigned");
        Assert.Equal(0, Tool.Run("build", _source, "--shipped", _temp.Combine("shipped-unsigned"), "--server", unsigned).Code);

        var (code, output, _) = Tool.Run("verify", unsigned);

        Assert.Equal(1, code);
        Assert.Contains("MISMATCH android/test/12/bytes/Assembly-Gamecode.dll.bytes.sig: missing; the app refuses an unsigned game code module", output);
        // The absent signature file is found without a key; this line tells the user that no
        // signature was checked against one.
        Assert.Contains("verify: the module's signature was not checked against a key", output);
    }

    [Fact]
    public void Verify_Json_GivesTheCountsAndEachMismatch()
    {
        FlipOneByte(Path.Combine(_v12, "mainapp", "mainapp_mainpage.abpack"));

        // With the public key given, the signature is checked too. It still holds, because the
        // flipped byte is in another file than the module, so one mismatch remains.
        var (code, output, _) = Tool.Run("verify", _server, "--json", "--public-key", _temp.Combine("keys", "k.pub.pem"));

        Assert.Equal(1, code);
        using var json = System.Text.Json.JsonDocument.Parse(output);
        var report = json.RootElement;
        Assert.False(report.GetProperty("passed").GetBoolean());
        Assert.True(report.GetProperty("signatureChecked").GetBoolean());
        Assert.Equal(4, report.GetProperty("fileLists").GetInt32());
        var mismatch = Assert.Single(report.GetProperty("mismatches").EnumerateArray());
        Assert.Equal("android/test/12/mainapp/mainapp_mainpage.abpack", mismatch.GetProperty("path").GetString());
        Assert.StartsWith("md5 is ", mismatch.GetProperty("problem").GetString());
    }

    [Fact]
    public void Verify_OneByteOfAContentFileChanged_FailsNamingThatFile()
    {
        FlipOneByte(Path.Combine(_v12, "mainapp", "mainapp_mainpage.abpack"));

        var (code, output, _) = Tool.Run("verify", _server);

        Assert.Equal(1, code);
        // Exactly one line may complain: a changed file must not make other entries or the
        // packages fail with it.
        var mismatch = Assert.Single(output.Split('\n'), l => l.StartsWith("MISMATCH", StringComparison.Ordinal));
        Assert.Contains("android/test/12/mainapp/mainapp_mainpage.abpack: md5 is ", mismatch);
        Assert.Contains("mainapp.txt lists ", mismatch);
    }

    [Theory]
    [InlineData("12", "mainapp.txt", "data.db", "is the store's")]
    [InlineData("12", "mainapp.txt", "logs/playhouse.log", "belongs to no content")]
    [InlineData("12", "mainapp.txt", "puzzle/puzzle.abpack", "the host owns only")]
    [InlineData("4", "puzzle.txt", "bytes/Assembly-Gamecode.dll.bytes", "belongs to the host")]
    [InlineData("4", "puzzle.txt", "config.json", "belongs to no content")]
    public void Verify_ListEntryOutsideItsAppsFiles_IsAMismatch(string version, string list, string entry, string rule)
    {
        var folder = version == "12" ? _v12 : _v4;
        // The file is really put in place, so the single mismatch comes from the rule on who owns
        // the path and not from a missing file.
        var target = Path.Combine(folder, entry);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "x");
        // The entry must form a line of its own, which works as long as the built list ends with a
        // line break.
        File.AppendAllText(Path.Combine(folder, list), entry + "|9dd4e461268c8034f5c8564e155c67a6\n");

        var (code, output, _) = Tool.Run("verify", _server);

        Assert.Equal(1, code);
        var mismatch = Assert.Single(output.Split('\n'), l => l.StartsWith("MISMATCH", StringComparison.Ordinal));
        Assert.Contains($"android/test/{version}/{list}: entry \"{entry}\": ", mismatch);
        Assert.Contains(rule, mismatch);
    }

    [Fact]
    public void Verify_PackageEntryOutsideItsAppsFolders_IsAMismatch()
    {
        // The archive is written back when it is disposed, so the block has to end before verify
        // runs. The new entry also changes the package's digest, which is why the test looks for
        // one line and does not demand a single one.
        using (var zip = ZipFile.Open(Path.Combine(_v4, "puzzle.zip"), ZipArchiveMode.Update))
        {
            zip.CreateEntry("preferences.json");
        }

        var (code, output, _) = Tool.Run("verify", _server);

        Assert.Equal(1, code);
        Assert.Contains("MISMATCH android/test/4/puzzle.zip: entry \"preferences.json\": ", output);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("package changed")]
    [InlineData("meta size wrong")]
    [InlineData("list entry escapes")]
    [InlineData("package entry escapes")]
    [InlineData("raw package missing")]
    public void Verify_Mismatch_IsReportedWithItsPath(string fault)
    {
        string expected;
        switch (fault)
        {
            case "missing file":
                File.Delete(Path.Combine(_v4, "puzzleraw", "voice.ogg"));
                expected = "android/test/4/puzzleraw/voice.ogg: missing (listed in puzzle.txt)";
                break;
            case "package changed":
                // Offset 200 exists because the package holds 1,500 bytes of random data, which
                // hardly compress. The size stays the same, so the digest has to show the change.
                FlipOneByte(Path.Combine(_v4, "puzzle.zip"), at: 200);
                expected = "android/test/4/puzzle.zip: md5 is ";
                break;
            case "meta size wrong":
                var meta = Path.Combine(_v4, "puzzleraw.zip.txt");
                // Keeps the digest and replaces the size alone, so the size check is the one that
                // must fail.
                File.WriteAllText(meta, File.ReadAllText(meta).Split('|')[0] + "|7");
                expected = "android/test/4/puzzleraw.zip: size is ";
                break;
            case "list entry escapes":
                // From the version folder this would lead to android/secret. The entry is refused
                // for its ".." segment, and no such file needs to exist.
                File.AppendAllText(Path.Combine(_v4, "puzzle.txt"), "../../secret|0123456789abcdef0123456789abcdef\n");
                expected = "android/test/4/puzzle.txt: entry \"../../secret\": the path has a \"..\" segment";
                break;
            case "package entry escapes":
                using (var zip = ZipFile.Open(Path.Combine(_v4, "puzzle.zip"), ZipArchiveMode.Update))
                {
                    zip.CreateEntry("../evil.txt");
                }

                expected = "android/test/4/puzzle.zip: entry \"../evil.txt\"";
                break;
            default:
                File.Delete(Path.Combine(_v4, "puzzleraw.zip"));
                expected = "android/test/4/puzzleraw.zip: missing";
                break;
        }

        var (code, output, _) = Tool.Run("verify", _server);

        Assert.Equal(1, code);
        // Looks for the expected line among others, since one change can break several checks: an
        // added entry also alters the package's digest and size.
        Assert.Contains("MISMATCH " + expected, output);
    }

    [Fact]
    public void Verify_PackageThatNoLongerMatchesItsList_IsReported()
    {
        // A package rebuilt from other content, with a meta file to match: only the list comparison catches it.
        var zipPath = Path.Combine(_v4, "puzzle.zip");
        // Swaps one entry for another, which gives two mismatches: stale.abpack is not in the
        // list, and puzzle.abpack is listed but gone. The writer is declared inside the block, so
        // it closes before the archive does.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update))
        {
            zip.GetEntry("puzzle/puzzle.abpack")!.Delete();
            using var writer = new StreamWriter(zip.CreateEntry("puzzle/stale.abpack").Open());
            writer.Write("old");
        }

        // Must follow the block above, since the digest and length are right only once the archive
        // is saved. The meta file holds them as "md5|length".
        File.WriteAllText(zipPath + ".txt", Md5.OfFile(zipPath) + "|" + new FileInfo(zipPath).Length);

        var (code, output, _) = Tool.Run("verify", _server);

        Assert.Equal(1, code);
        Assert.Contains("puzzle.zip: entry \"puzzle/stale.abpack\" is not in puzzle.txt", output);
        Assert.Contains("puzzle.zip: lacks \"puzzle/puzzle.abpack\"", output);
    }

    [Fact]
    public void Verify_FolderWithoutVersionFolders_IsBadInput()
    {
        // The source folder exists but holds no version folders, so this is bad input with code 2
        // and not a mismatch with code 1.
        var (code, _, error) = Tool.Run("verify", _temp.Combine("source"));
        Assert.Equal(2, code);
        Assert.Contains("no version folders found", error);
    }
}
