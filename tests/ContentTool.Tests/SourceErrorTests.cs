/*
 * Runs the build command on a sample source broken in one known way and checks that it refuses the
 * source, names the fault and writes no content. The constructor writes a fresh sample into a temp
 * folder for each test, since xUnit makes a new instance per case. Break then damages the files on
 * disk and returns the text the error must hold, and the test runs the tool and compares. Faults
 * of the source end with exit code 1, options the tool does not know with 2.
 */
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests;

public sealed class SourceErrorTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;

    public SourceErrorTests()
    {
        // The source gets a subfolder of its own, so that the outputs and the target of the
        // outside link can lie beside it.
        _source = SampleSource.Write(_temp.Combine("source"));
    }

    public void Dispose() => _temp.Dispose();

    private string Manifest => Path.Combine(_source, "content.json");

    private void EditManifest(string from, string to)
    {
        var text = File.ReadAllText(Manifest);
        // Without this check a changed sample would make the replace do nothing, and the test
        // would build a sound source. The replace changes every match, so the text must be
        // specific: "version": 2 fits just colors, as 12 starts with a 1.
        Assert.Contains(from, text);
        File.WriteAllText(Manifest, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>":line:column" of <paramref name="needle"/> in content.json, as messages give a key's place.</summary>
    private string At(string needle)
    {
        // Reads the file as it is now, so any edit must come first. The first line holding the
        // needle wins, and both numbers count from 1: "name": "farm" in the unedited sample gives
        // ":12:7". An absent needle gives index -1 and an exception.
        var lines = File.ReadAllLines(Manifest);
        var line = Array.FindIndex(lines, l => l.Contains(needle, StringComparison.Ordinal));
        return ":" + (line + 1) + ":" + (lines[line].IndexOf(needle, StringComparison.Ordinal) + 1);
    }

    /// <summary>Breaks the sample source one way; returns the text the error must hold.</summary>
    private string Break(string fault)
    {
        switch (fault)
        {
            case "no source":
                Directory.Delete(_source, recursive: true);
                return _source + ": the content source folder does not exist";
            case "no manifest":
                File.Delete(Manifest);
                return Manifest + ": not found";
            case "bad json":
                // Line 4 loses its comma; the reader finds out where line 5 starts.
                EditManifest("\"resVersion\": 3,", "\"resVersion\": 3");
                return Manifest + ":5:3: ";
            case "wrong type":
                // The column lies just past the value: it starts at column 18 and takes four
                // characters with its quotes, which gives 22.
                EditManifest("\"wrapVersion\": 12", "\"wrapVersion\": \"12\"");
                return Manifest + ":5:22: expected a whole number (at $.wrapVersion)";
            case "unknown key":
                EditManifest("\"timeOut\"", "\"timeout\"");
                return "unknown key \"timeout\"";
            case "bad shipped":
                EditManifest("\"shipped\": [\"android\"]", "\"shipped\": [\"windows\"]");
                return "\"shipped\" lists \"android\" and/or \"ios\"; found \"windows\"";
            case "missing folder":
                Directory.Delete(Path.Combine(_source, "mainapp"), recursive: true);
                return Path.Combine(_source, "mainapp") + ": missing folder";
            case "missing sub-app folder":
                Directory.Delete(Path.Combine(_source, "subapps", "colors"), recursive: true);
                return Path.Combine(_source, "subapps", "colors") + ": missing folder";
            case "dot-dot folder":
                EditManifest("{ \"name\": \"farm\", \"version\": 12 }", "{ \"name\": \"farm\", \"version\": 12, \"folder\": \"subapps/../../elsewhere\" }");
                return Manifest + ": subApps[2].folder: \"subapps/../../elsewhere\": the path has a \"..\" segment";
            case "absolute folder":
                EditManifest("\"testLocalUrl\": true,", "\"testLocalUrl\": true, \"mainApp\": { \"files\": \"/etc\" },");
                return Manifest + ": mainApp.files: \"/etc\": the path is absolute";
            case "duplicate name":
                EditManifest("\"name\": \"farm\"", "\"name\": \"puzzle\"");
                // The version sets the renamed entry apart from the real puzzle, which has version
                // 4, so the place is that of the second holder of the name.
                return Manifest + At("\"name\": \"puzzle\", \"version\": 12") + ": subApps[2].name: duplicate sub-app name \"puzzle\" (also subApps[0])";
            case "upper-case name":
                EditManifest("\"name\": \"farm\"", "\"name\": \"Farm\"");
                return "\"Farm\" must be lower case";
            case "reserved name":
                EditManifest("\"name\": \"farm\"", "\"name\": \"bytes\"");
                return "\"bytes\" is the host's own name or folder";
            case "raw collision":
                // The folder moves along with the name, so that a missing folder is not the fault
                // found. The raw files of puzzle go to "puzzleraw", the very name farm takes here.
                Directory.Move(Path.Combine(_source, "subapps", "farm"), Path.Combine(_source, "subapps", "puzzleraw"));
                EditManifest("\"name\": \"farm\"", "\"name\": \"puzzleraw\"");
                return "\"puzzleraw\" collides with the raw files of sub-app \"puzzle\"";
            case "version zero":
                EditManifest("\"version\": 2", "\"version\": 0");
                return Manifest + At("\"version\": 0") + ": subApps[1].version: 0 is not a version";
            case "bar in file name":
                File.WriteAllText(Path.Combine(_source, "mainapp", "a|b.abpack"), "x");
                return Path.Combine(_source, "mainapp", "a|b.abpack") + ": \"a|b.abpack\" holds the character '|'";
            case "letter case twins":
                // Needs a file system that tells letter case apart, where this makes a second file
                // beside "mainapp".
                File.WriteAllText(Path.Combine(_source, "mainapp", "Mainapp"), "x");
                return "names differ only in letter case";
            case "stray in sub-app folder":
                File.WriteAllText(Path.Combine(_source, "subapps", "puzzle", "notes.abpack"), "x");
                return Path.Combine(_source, "subapps", "puzzle", "notes.abpack") + ": unexpected";
            default:
                // Takes "link outside" and any name without a case of its own. The target exists,
                // so the link is refused for where it leads and not for being broken.
                var outside = _temp.Combine("outside.txt");
                File.WriteAllText(outside, "secret");
                File.CreateSymbolicLink(Path.Combine(_source, "mainapp", "link.txt"), outside);
                return Path.Combine(_source, "mainapp", "link.txt") + ": links to " + outside + ", outside the source";
        }
    }

    [Theory]
    [InlineData("no source")]
    [InlineData("no manifest")]
    [InlineData("bad json")]
    [InlineData("wrong type")]
    [InlineData("unknown key")]
    [InlineData("bad shipped")]
    [InlineData("missing folder")]
    [InlineData("missing sub-app folder")]
    [InlineData("dot-dot folder")]
    [InlineData("absolute folder")]
    [InlineData("duplicate name")]
    [InlineData("upper-case name")]
    [InlineData("reserved name")]
    [InlineData("raw collision")]
    [InlineData("version zero")]
    [InlineData("bar in file name")]
    [InlineData("letter case twins")]
    [InlineData("stray in sub-app folder")]
    [InlineData("link outside")]
    public void Build_BadSource_ExitsWith1AndNamesTheFault(string fault)
    {
        var expected = Break(fault);
        var shipped = _temp.Combine("shipped");
        var server = _temp.Combine("server");

        var (code, output, error) = Tool.Run("build", _source, "--shipped", shipped, "--server", server);

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.Contains("nothing was written", error);
        Assert.DoesNotContain("shipped-content root", output);
        // A refused source must leave no output behind: neither the shipped root nor the platform
        // folder on the server is made.
        Assert.False(Directory.Exists(shipped));
        Assert.False(Directory.Exists(Path.Combine(server, "android")));
    }

    [Fact]
    public void Build_SeveralFaults_AreReportedTogether()
    {
        // The returned texts are not used here. One fault is in the manifest and one on disk, so
        // finding the first must not end the checks. The farm folder, no longer listed, does not
        // count as a third problem.
        Break("duplicate name");
        Break("missing folder");

        var (code, _, error) = Tool.Run("build", _source, "--shipped", _temp.Combine("shipped"), "--server", _temp.Combine("server"));

        Assert.Equal(1, code);
        Assert.Contains("duplicate sub-app name", error);
        Assert.Contains("mainapp: missing folder", error);
        Assert.Contains("build: 2 problems", error);
    }

    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--channel", "staging")]
    public void Build_BadOption_IsBadInput(string option, string value)
    {
        var (code, _, error) = Tool.Run("build", _source, "--shipped", _temp.Combine("shipped"), "--server", _temp.Combine("server"), option, value);
        Assert.Equal(2, code);
        Assert.Contains(value, error);
    }
}
