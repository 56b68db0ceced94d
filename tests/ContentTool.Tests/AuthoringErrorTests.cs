/*
 * Runs the content tool on a temporary sample source with a mistake put in and checks the exit
 * code, the error text and what was written. xUnit makes a new instance for each case, so the
 * constructor's source and keys can be damaged freely and Dispose removes them. In the main theory
 * a row of Cases names a fault, Break applies it through Edit or returns build options, and At
 * then finds the expected line and column in the broken file, so Break has to run first. Three
 * facts cover string table warnings, a staged copy of the source, and keys inside a git work tree.
 */
using Playhouse.ContentTool.Tests.Support;
using Playhouse.Engine.Bundles;

namespace Playhouse.ContentTool.Tests;

/// <summary>
/// The mistakes an author makes in a content source fail the build with exit code 1 and one error line naming
/// the file the author edits, with line and column where the mistake sits in a document.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class AuthoringErrorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// sample is written into it.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly string _source;
    /// <summary>
    /// Holds two unrelated key pairs, a and b; signing with one and checking with the other gives
    /// the wrong-key case.
    /// </summary>
    private readonly string _keys;

    /// <summary>
    /// Builds a source that is free of errors, so that the one error a case expects can only come
    /// from its own fault.
    /// </summary>
    public AuthoringErrorTests()
    {
        _source = SampleSource.Write(_temp.Combine("source"));
        SampleSource.WriteModule(_source);
        // These two files of the sample make way for the "bundles" folder written next, so the
        // build has to work from editable templates, scenes and string tables.
        File.Delete(Path.Combine(_source, "mainapp", "mainapp"));
        File.Delete(Path.Combine(_source, "mainapp", "mainapp_mainpage.abpack"));
        SampleBundles.Write(Path.Combine(_source, "mainapp", "bundles"));
        _keys = _temp.Combine("keys");
        Directory.CreateDirectory(_keys);
        // The exit codes are asserted here so that a failing keygen shows up as such, and not
        // later as a puzzling signature message.
        Assert.Equal(0, Tool.Run("keygen", "--private", Path.Combine(_keys, "a.pem"), "--public", Path.Combine(_keys, "a.pub.pem")).Code);
        Assert.Equal(0, Tool.Run("keygen", "--private", Path.Combine(_keys, "b.pem"), "--public", Path.Combine(_keys, "b.pub.pem")).Code);
    }

    /// <summary>
    /// Loaded bundles are static state that outlives this instance, so they are unloaded here;
    /// otherwise the next test of the collection could see them.
    /// </summary>
    public void Dispose()
    {
        ContentBundle.UnloadAllBundles(true);
        _temp.Dispose();
    }

    /// <summary>
    /// The first text must equal a case label of Break, which throws on an unknown one. The third
    /// is looked up after the fault is in place, so it quotes the broken text, and its first
    /// occurrence has to be the reported spot. It is null where the file is missing or is a binary.
    /// An empty message, as for the bundles.json that is no JSON, matches any wording and leaves
    /// only the position to check.
    /// </summary>
    public static TheoryData<string, string, string?, string> Cases => new()
    {
        // fault, the file at fault (relative to the source), the text at the reported line and column (null: the file as a whole), the message
        { "unknown component type", "mainapp/bundles/templates/Tile.template.json", "\"$type\": \"Imag\"", "unknown component type \"Imag\"; did you mean \"Image\"?" },
        { "ambiguous-free short name of a module type", "mainapp/bundles/templates/Tile.template.json", "\"sped\"", "TestGame has no field \"sped\" a template can set; did you mean \"speed\"?" },
        { "engine field that does not exist", "mainapp/bundles/templates/Tile.template.json", "\"raycastTarge\"", "Image has no field \"raycastTarge\" a template can set; did you mean \"raycastTarget\"?" },
        { "unknown type far from any", "mainapp/bundles/templates/Tile.template.json", "\"$type\": \"Fireworks\"", "unknown component type \"Fireworks\"; no component of the engine, the host or the game code module has that name" },
        { "host without bundles.json", "mainapp/bundles/bundles.json", null, "missing; the host needs a bundles.json" },
        { "asset not in the bundle", "mainapp/bundles/templates/Tile.template.json", "\"asset\": \"badges\"", "template \"Tile\" refers to asset \"badges\", which no bundle of folder mainapp/ holds" },
        { "template that is no JSON", "mainapp/bundles/scenes/MainApp_MainPage.scene.json", "!", "not valid JSON" },
        { "bundles.json that is no JSON", "mainapp/bundles/bundles.json", ",,", "" },
        { "unknown key in bundles.json", "mainapp/bundles/bundles.json", "\"formats\"", "unknown key \"formats\"" },
        { "unknown key in content.json", "content.json", "\"timeout\"", "unknown key \"timeout\"" },
        { "sub-app named twice in content.json", "content.json", "\"name\": \"puzzle\", \"version\": 12", "subApps[2].name: duplicate sub-app name \"puzzle\"" },
        { "sub-app without bundles.json", "subapps/farm/files/bundles/bundles.json", null, "missing; sub-app \"farm\" needs a bundles.json" },
        { "module signed with another key", "bytes/Assembly-Gamecode.dll.bytes", null, "the module's signature does not verify against " },
        { "unsigned module", "bytes/Assembly-Gamecode.dll.bytes", null, "not signed; an app with the key " },
        { "string table that is no JSON", "mainapp/bundles/strings/zh-Hans.json", ",,", "not valid JSON" },
        { "string table with a key twice", "mainapp/bundles/strings/en.json", "\"page.play\": \"Again\"", "\"page.play\" is already given on line 2" },
        { "string table with a value that is no text", "mainapp/bundles/strings/en.json", "3", "the value of \"page.count\" is not a text" },
        { "misspelt text key field", "mainapp/bundles/templates/Tile.template.json", "\"textKy\"", "Text has no field \"textKy\" a template can set; did you mean \"textKey\"?" },
    };

    /// <summary>Gives the page bundle an English and a Chinese string table.</summary>
    private void AddStringTables(string english, string chinese)
    {
        // The sample has no strings folder of its own, so it is made before the tables are
        // written.
        Directory.CreateDirectory(Source("mainapp/bundles/strings"));
        File.WriteAllText(Source("mainapp/bundles/strings/en.json"), english);
        File.WriteAllText(Source("mainapp/bundles/strings/zh-Hans.json"), chinese);
        // Writing the tables is not enough: the folder also has to be listed in bundles.json, here
        // right after the levels entry, for the build to take them in.
        Edit("mainapp/bundles/bundles.json", "{ \"file\": \"data/levels.json\", \"name\": \"levels\" },", "{ \"file\": \"data/levels.json\", \"name\": \"levels\" }, { \"folder\": \"strings\" },");
    }

    /// <summary>
    /// Turns the forward slashes of the test data into the system's separator, because the tool's
    /// messages are compared with this path as text.
    /// </summary>
    private string Source(string relative) => Path.Combine(_source, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Replaces every occurrence of the text, so the text passed in should be long enough to hit
    /// only the intended place; a second hit could add a second error.
    /// </summary>
    private void Edit(string relative, string from, string to)
    {
        var text = File.ReadAllText(Source(relative));
        // Without this check a changed sample would leave the file untouched, and the test would
        // fail far from the cause.
        Assert.Contains(from, text);
        File.WriteAllText(Source(relative), text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>Makes the mistake; returns the extra options of the build.</summary>
    private string[] Break(string fault)
    {
        const string Tile = "mainapp/bundles/templates/Tile.template.json";
        switch (fault)
        {
            // The text reaches as far as "raycastTarget" to pick out one Image component; "$type":
            // "Image" alone also begins the component with the sprite.
            case "unknown component type":
                Edit(Tile, "\"$type\": \"Image\", \"raycastTarget\"", "\"$type\": \"Imag\", \"raycastTarget\"");
                break;
            // The three valid fields stand beside the wrong one because the theory allows a single
            // error, which also proves that they are accepted. The line break puts "sped" on a
            // line of its own at column 7, after six spaces.
            case "ambiguous-free short name of a module type":
                // Public fields, [Serialized] fields and settable properties are known, in any letter case.
                Edit(Tile, "\"components\": [ { \"$type\": \"Image\", \"sprite\"",
                    "\"components\": [ { \"$type\": \"TestGame\", \"speed\": 2, \"_lives\": 1, \"title\": \"x\",\n      \"sped\": 2 }, { \"$type\": \"Image\", \"sprite\"");
                break;
            case "unknown type far from any":
                Edit(Tile, "\"$type\": \"Image\", \"raycastTarget\"", "\"$type\": \"Fireworks\", \"raycastTarget\"");
                break;
            case "host without bundles.json":
                File.Delete(Source("mainapp/bundles/bundles.json"));
                break;
            case "engine field that does not exist":
                Edit(Tile, "\"raycastTarget\"", "\"raycastTarge\"");
                break;
            case "asset not in the bundle":
                Edit(Tile, "\"asset\": \"badge\"", "\"asset\": \"badges\"");
                break;
            case "template that is no JSON":
                Edit("mainapp/bundles/scenes/MainApp_MainPage.scene.json", "\"ui/logo\" } } ] } ] }", "\"ui/logo\" } } ]! } ] }");
                break;
            case "bundles.json that is no JSON":
                Edit("mainapp/bundles/bundles.json", "\"format\": 1,", "\"format\": 1,,");
                break;
            case "unknown key in bundles.json":
                Edit("mainapp/bundles/bundles.json", "\"format\": 1,", "\"formats\": 1,");
                break;
            // Only the letter case changes, so this case shows that keys of content.json are
            // matched case-sensitively, unlike the template fields above.
            case "unknown key in content.json":
                Edit("content.json", "\"timeOut\"", "\"timeout\"");
                break;
            // Renaming farm gives two entries called puzzle. The row's text includes version 12 so
            // that At finds the renamed entry, not the real puzzle.
            case "sub-app named twice in content.json":
                Edit("content.json", "\"name\": \"farm\"", "\"name\": \"puzzle\"");
                break;
            // The packed file gives way to a bundles folder that holds an image but no
            // bundles.json, so the sub-app has something to build and no description of it.
            case "sub-app without bundles.json":
                File.Delete(Source("subapps/farm/files/farm.abpack"));
                Directory.CreateDirectory(Source("subapps/farm/files/bundles/images"));
                File.WriteAllBytes(Source("subapps/farm/files/bundles/images/cow.png"), TestMedia.Png(8, 8, SampleBundles.Red));
                break;
            case "string table that is no JSON":
                AddStringTables("{\n\"page.play\": \"Play\"\n}\n", "{\n\"page.play\": \"玩\",,\n}\n");
                break;
            case "string table with a key twice":
                AddStringTables("{\n\"page.play\": \"Play\",\n\"page.play\": \"Again\"\n}\n", "{ \"page.play\": \"玩\" }");
                break;
            case "string table with a value that is no text":
                AddStringTables("{\n\"page.count\":\n  3\n}\n", "{ \"page.count\": \"三\" }");
                break;
            case "misspelt text key field":
                Edit(Tile, "\"$type\": \"Image\", \"raycastTarget\": false", "\"$type\": \"Text\", \"textKey\": \"page.play\", \"textKy\": \"page.play\"");
                break;
            // Here the source stays intact and the fault lies in the options: the module is signed
            // with a's private key and checked against b's public key.
            case "module signed with another key":
                return ["--signing-key", Path.Combine(_keys, "a.pem"), "--public-key", Path.Combine(_keys, "b.pub.pem")];
            // With a public key but no signing key, the build has a key to check against and
            // nothing that signs the module.
            case "unsigned module":
                return ["--public-key", Path.Combine(_keys, "b.pub.pem")];
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }

        // The other faults are in the source itself, so the build needs no extra options.
        return [];
    }

    /// <summary>":line:column" of the first <paramref name="needle"/> in the file; a doubled comma is reported at its second.</summary>
    private string At(string relative, string needle)
    {
        // Reads the file as it is now, after Break, and counts lines and columns from 1. For ",,"
        // one more is added, since the first comma is still valid JSON and the second is where
        // parsing fails.
        var lines = File.ReadAllLines(Source(relative));
        var line = Array.FindIndex(lines, l => l.Contains(needle, StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches; this names the missing text instead of failing
        // on the array access below.
        Assert.True(line >= 0, needle + " is not in " + relative);
        var column = lines[line].IndexOf(needle, StringComparison.Ordinal) + 1 + (needle == ",," ? 1 : 0);
        return ":" + (line + 1) + ":" + column;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Build_AuthoringMistake_FailsWithExit1AndOneLineNamingTheFileLineAndColumn(string fault, string file, string? needle, string message)
    {
        // Has to come before At is called below, which searches the edited file.
        var options = Break(fault);
        var shipped = _temp.Combine("shipped");
        var server = _temp.Combine("server");

        var (code, output, error) = Tool.Run(["build", _source, "--shipped", shipped, "--server", server, .. options]);

        Assert.Equal(1, code);
        // The closing ": " is part of the comparison, so an expected column 2 cannot pass for a
        // reported 21.
        var place = "error: " + Source(file) + (needle is null ? ": " : At(file, needle) + ": ");
        var errors = error.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        // One mistake must give one error line; follow-on errors from the same fault fail the test
        // here.
        var line = Assert.Single(errors);
        Assert.True(line.StartsWith(place, StringComparison.Ordinal), line + "\n  expected: " + place);
        Assert.Contains(message, line);
        Assert.Contains("build: 1 problem; nothing was written", error);
        Assert.DoesNotContain("shipped-content root", output);
        // A failed build must leave no output behind, neither the shipped folder nor the server's
        // android folder.
        Assert.False(Directory.Exists(shipped));
        Assert.False(Directory.Exists(Path.Combine(server, "android")));
    }

    [Fact]
    public void Build_WithStringTables_WarnsOnceAboutEachMissingTranslationAndUnknownKey()
    {
        AddStringTables("{\n  \"page.play\": \"Play\",\n  \"page.more\": \"More\"\n}\n", "{\n  \"page.play\": \"玩\",\n  \"page.extra\": \"额外\"\n}\n");
        const string Tile = "mainapp/bundles/templates/Tile.template.json";
        // One Image becomes three Text components: a known key, the misspelt "page.mroe", and
        // "other.hint", which no table holds either but for which no warning is expected.
        Edit(Tile, "\"$type\": \"Image\", \"raycastTarget\": false",
            "\"$type\": \"Text\", \"textKey\": \"page.play\" }, { \"$type\": \"Text\", \"textKey\": \"page.mroe\" }, { \"$type\": \"Text\", \"textKey\": \"other.hint\"");

        var (code, _, error) = Tool.Run("build", _source, "--shipped", _temp.Combine("shipped"), "--server", _temp.Combine("server"));

        Assert.True(code == 0, error);
        var english = Source("mainapp/bundles/strings/en.json");
        var chinese = Source("mainapp/bundles/strings/zh-Hans.json");
        // Keeps only the warnings about string tables and text keys, so other output of the build
        // does not disturb the exact, ordered comparison below.
        var warnings = error.Split('\n').Where(l => l.Contains("strings", StringComparison.Ordinal) || l.Contains("textKey", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                $"warning: {english}:3: \"page.more\" has no translation in {chinese}; \"zh-Hans\" players see the English text",
                $"warning: {chinese}:3: \"page.extra\" is not in {english}; other languages show the key itself",
                $"warning: {Source(Tile)}{At(Tile, "\"textKey\": \"page.mroe\"")}: \"textKey\" \"page.mroe\" is in no string table of this folder; the player sees the key itself",
            ],
            warnings);
    }

    [Fact]
    public void Build_OfAStagedSource_NamesTheAuthorsFilesAndPrintsEachWarningOnce()
    {
        // A build step copies the author's folder (plus compiled files) and leaves ".origins" naming it.
        var staged = _temp.Combine("staged");
        // Copied before the stray file and the misspelling exist, so both are put in by hand
        // below.
        CopyFolder(_source, staged);
        File.WriteAllLines(Path.Combine(staged, ".origins"), [_source]);
        // The stray file goes into both folders, so the same warning could be found twice; the
        // last assertion demands it once.
        File.WriteAllText(Path.Combine(staged, "mainapp", "bundles", "notes.txt"), "stray");
        File.WriteAllText(Path.Combine(_source, "mainapp", "bundles", "notes.txt"), "stray");
        var tile = Path.Combine("mainapp", "bundles", "templates", "Tile.template.json");
        // Only the staged template is broken. The author's file stays correct, so the reported
        // path must come from the .origins mapping and the position from the staged text.
        File.WriteAllText(Path.Combine(staged, tile), File.ReadAllText(Path.Combine(staged, tile)).Replace("\"Image\"", "\"Imag\"", StringComparison.Ordinal));

        var (code, _, error) = Tool.Run("build", staged, "--shipped", _temp.Combine("shipped"), "--server", _temp.Combine("server"));

        Assert.Equal(1, code);
        Assert.Contains("error: " + Path.Combine(_source, tile) + ":2:21: unknown component type \"Imag\"", error);
        Assert.DoesNotContain(staged + Path.DirectorySeparatorChar + "mainapp", error);

        // Puts the correct template back so that the second build succeeds, to the same output
        // folders, and its warnings can be checked.
        File.WriteAllText(Path.Combine(staged, tile), File.ReadAllText(Path.Combine(_source, tile)));
        (code, _, error) = Tool.Run("build", staged, "--shipped", _temp.Combine("shipped"), "--server", _temp.Combine("server"));
        Assert.Equal(0, code);
        var warning = "warning: " + Path.Combine(_source, "mainapp", "bundles", "notes.txt") + ": in no bundle";
        Assert.Single(error.Split('\n'), l => l.StartsWith(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void Keygen_WarnsOnlyAboutAKeyGitWouldNotIgnore()
    {
        var repository = _temp.Combine("repo");
        // Creates the repository folder as well, which git needs in place before it can be told to
        // work there.
        Directory.CreateDirectory(Path.Combine(repository, "obj"));
        // Where git is missing or init fails, the test ends without checking anything.
        if (!Git(repository, "init", "-q"))
        {
            return;
        }

        File.WriteAllText(Path.Combine(repository, ".gitignore"), "obj/\n");
        // Both calls create a key inside the work tree; only the obj/ rule tells them apart. The
        // warning does not change the exit code, which is 0 either way.
        var ignored = Tool.Run("keygen", "--private", Path.Combine(repository, "obj", "k.pem"), "--public", Path.Combine(repository, "obj", "k.pub.pem"));
        var tracked = Tool.Run("keygen", "--private", Path.Combine(repository, "k.pem"), "--public", Path.Combine(repository, "k.pub.pem"));

        Assert.Equal(0, ignored.Code);
        Assert.DoesNotContain("warning", ignored.Error);
        Assert.Equal(0, tracked.Code);
        Assert.Contains("warning: " + Path.Combine(repository, "k.pem") + " lies inside the git work tree", tracked.Error);
    }

    /// <summary>
    /// True only when git ran and returned 0. A program that cannot be started raises
    /// Win32Exception, which counts as false, so machines without git do not fail the test.
    /// </summary>
    private static bool Git(string folder, params string[] args)
    {
        try
        {
            using var git = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("git", ["-C", folder, .. args]) { RedirectStandardError = true })!;
            git.WaitForExit();
            return git.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Copies files with their relative paths, creating folders as needed; empty folders are not
    /// carried over. File.Copy does not overwrite, so the target must not hold the same files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
