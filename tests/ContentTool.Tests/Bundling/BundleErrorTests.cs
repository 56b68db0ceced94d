/*
 * Checks how the bundle command reports bad sources. Break damages the sample in one named way and
 * returns the text the error must contain; the theory then runs the tool and expects exit code 1,
 * a matching error line and no output folder. Edit and Put change the source files, and At
 * computes the line and column a message should give, so it has to run after the edit it
 * describes. The remaining tests cover several faults at once, component types checked against a
 * module, and a fault that is merely a warning.
 */
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests.Bundling;

[Collection(EngineStateCollection.Name)]
public sealed class BundleErrorTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;
    private readonly string _out;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every fault starts from an undamaged
    /// sample.
    /// </summary>
    public BundleErrorTests()
    {
        _source = SampleBundles.Write(_temp.Combine("source"));
        _out = _temp.Combine("out", "mainapp");
    }

    public void Dispose() => _temp.Dispose();

    private string Json => Path.Combine(_source, "bundles.json");

    /// <summary>
    /// This method hides the File class inside the test class, which is why file access below is
    /// written out as System.IO.File. It takes paths with forward slashes and returns the
    /// platform's form, as the messages show them.
    /// </summary>
    private string File(string relative) => Path.Combine(_source, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Edit(string relative, string from, string to)
    {
        var text = System.IO.File.ReadAllText(File(relative));
        // Guards the edit: if the sample changes and the text is no longer there, the test stops
        // here instead of running on an undamaged source.
        Assert.Contains(from, text);
        // Replaces every occurrence, so the search text must be long enough to hit just the
        // intended place.
        System.IO.File.WriteAllText(File(relative), text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>":line:column" of the first <paramref name="needle"/> in the file, as messages give it.</summary>
    private string At(string relative, string needle)
    {
        var lines = System.IO.File.ReadAllLines(File(relative));
        // FindIndex gives -1 when no line holds the needle, and the indexing below then throws.
        // The needle must lie within a single line.
        var line = Array.FindIndex(lines, l => l.Contains(needle, StringComparison.Ordinal));
        // Both indexes count from 0 and messages count from 1: a needle at index 4 of the first
        // line gives ":1:5".
        return ":" + (line + 1) + ":" + (lines[line].IndexOf(needle, StringComparison.Ordinal) + 1);
    }

    private void Put(string relative, string text)
    {
        // Creates the folder when the sample lacks it, as a file may be put into a new one.
        Directory.CreateDirectory(Path.GetDirectoryName(File(relative))!);
        System.IO.File.WriteAllText(File(relative), text);
    }

    /// <summary>
    /// Insertion point in the page bundle. This entry is assets[3], so an item added right behind
    /// it is reported as assets[4]. The closing comma is part of the text, so an inserted item
    /// brings its own.
    /// </summary>
    private const string PageAssets = "{ \"file\": \"data/levels.json\", \"name\": \"levels\" },";

    /// <summary>Breaks the sample one way; returns the text the error must hold.</summary>
    private string Break(string fault)
    {
        // bundles.json with the line and column of the item that "needle" starts, as messages name it.
        string Page(string needle) => Json + At("bundles.json", needle) + ": bundles[0] \"mainapp_mainpage.abpack\"";
        // The start of the entry is enough, since a message points at its opening brace; the
        // settings that follow can be edited without breaking the search.
        const string Badge = "{ \"file\": \"images/badge.png\"";
        // Cases that use At change the file first and build the expected text afterwards, because
        // At reads the file as it stands at that moment.
        switch (fault)
        {
            case "missing file":
                System.IO.File.Delete(File("images/badge.png"));
                return File("images/badge.png") + ": missing; " + Page(Badge) + ": assets[2] names it";
            case "bad json":
                // Line 7 loses its closing bracket; the reader finds out on line 8.
                Edit("bundles.json", "\"dependencies\": [\"mainapp_font.abpack\"],", "\"dependencies\": [\"mainapp_font.abpack\",");
                // With the array still open, the next key is read as one more text element, so the
                // colon behind it is the first character that cannot follow.
                return Json + ":8:15: ':' is invalid after a value";
            case "unknown key":
                // The misspelled key is as long as the right one, so the position of nothing else
                // on the line shifts.
                Edit("bundles.json", "\"pivot\": [0.25, 0.75]", "\"pivto\": [0.25, 0.75]");
                return Json + ":11:81: unknown key \"pivto\" (at $.bundles[0].assets[2].pivto)";
            case "wrong value kind":
                Edit("bundles.json", "\"pixelsPerUnit\": 50", "\"pixelsPerUnit\": \"50\"");
                return "expected a number (at $.bundles[0].assets[2].pixelsPerUnit)";
            case "duplicate name":
                // The names differ in case and the files differ altogether, so the clash shows
                // that asset names of one type are compared without regard to case.
                Edit("bundles.json", PageAssets, PageAssets + " { \"file\": \"images/tile_bg.png\", \"name\": \"Badge\" },");
                return Page("{ \"file\": \"images/tile_bg.png\", \"name\": \"Badge\" }") + ": assets[4]: bundle \"mainapp_mainpage.abpack\" already has a sprite asset named \"Badge\"";
            case "unknown extension":
                // The file has to exist, or the run would report it as missing instead of
                // complaining about its extension.
                Put("data/notes.doc", "x");
                Edit("bundles.json", PageAssets, PageAssets + " { \"file\": \"data/notes.doc\" },");
                return File("data/notes.doc") + ": unknown asset type (" + Page("{ \"file\": \"data/notes.doc\" }") + ": assets[4]); give \"type\"";
            case "unknown type":
                Edit("bundles.json", PageAssets, PageAssets + " { \"file\": \"data/strings.txt\", \"type\": \"sound\" },");
                return Page("{ \"file\": \"data/strings.txt\", \"type\": \"sound\" }") + ": assets[4]: unknown type \"sound\" (texture, sprite, atlas, audio, text, bytes, font, material, template, scene)";
            case "setting for another type":
                // The closing bracket in the search text selects the entry that ends the bundle's
                // asset list. Its type is not given; the message shows that it was taken as a
                // text.
                Edit("bundles.json", "{ \"file\": \"data/strings.txt\" } ]", "{ \"file\": \"data/strings.txt\", \"wrapMode\": \"repeat\" } ]");
                return "assets[0]: \"wrapMode\" applies to texture, sprite and atlas assets only; this one is a text";
            case "image does not decode":
                Put("images/tile_bg.png", "not an image");
                return File("images/tile_bg.png") + ": the image does not decode: not a PNG or JPEG image";
            case "sound does not decode":
                // No edit of bundles.json is needed here: a file placed in sounds/ is picked up as
                // a sound, whereas the font in the next case has to be listed.
                Put("sounds/broken.wav", "RIFF....WAVE");
                return File("sounds/broken.wav") + ": the sound does not decode";
            case "font does not load":
                Put("fonts/broken.ttf", "not a font");
                Edit("bundles.json", "{ \"file\": \"data/strings.txt\" } ]", "{ \"file\": \"data/strings.txt\" }, { \"file\": \"fonts/broken.ttf\" } ]");
                return File("fonts/broken.ttf") + ": not a usable font";
            case "rect outside the image":
                // The rectangle starts at X 8 and is now 30 wide, so it ends at 38, beyond the
                // image's width of 32.
                Edit("bundles.json", "\"rect\": [8, 4, 16, 12]", "\"rect\": [8, 4, 30, 12]");
                return Page(Badge) + ": assets[2]: sprite \"badge\": Sprite rectangle (8, 4, 30x12) must lie inside the 32x20 texture";
            case "broken template":
                // The array is never closed. The brace at column 54 closes the component, and the
                // one at column 56 meets the open array, which is the position the message gives.
                Put("templates/Tile.template.json", "{ \"name\": \"Tile\", \"components\": [ { \"$type\": \"Image\" } }");
                return File("templates/Tile.template.json") + ":1:56: not valid JSON: '}' is invalid without a matching open";
            case "template the parser refuses":
                // This is valid JSON of the wrong shape, so the complaint comes from the template
                // parser, which names the object rather than a line and column.
                Put("templates/Tile.template.json", "{ \"name\": \"Tile\", \"children\": { \"name\": \"Label\" } }");
                return File("templates/Tile.template.json") + ": Template \"templates/Tile.template.json\", object \"Tile\": \"children\" must be an array.";
            case "unknown asset":
                Edit("scenes/MainApp_MainPage.scene.json", "\"asset\": \"tile_bg\"", "\"asset\": \"tile_gb\"");
                return File("scenes/MainApp_MainPage.scene.json") + At("scenes/MainApp_MainPage.scene.json", "\"asset\": \"tile_gb\"") + ": scene \"MainApp_MainPage\" refers to asset \"tile_gb\", which no bundle of folder mainapp/ holds";
            case "atlas sprite named":
                // The sprite exists, but as a part of an atlas. References name whole assets, so
                // it counts as unknown and the message adds where it was found.
                Edit("scenes/MainApp_MainPage.scene.json", "\"asset\": \"tile_bg\"", "\"asset\": \"icons_star\"");
                return "refers to asset \"icons_star\", which no bundle of folder mainapp/ holds; it is a sprite of atlas \"buttons\" in \"mainapp_art.abpack\"";
            case "asset name not a text":
                Edit("templates/Tile.template.json", "\"asset\": \"badge\"", "\"asset\": 7");
                return File("templates/Tile.template.json") + At("templates/Tile.template.json", "\"asset\": 7") + ": {\"asset\": 7} must name an asset with a text";
            case "unknown dependency":
                Edit("bundles.json", "[\"mainapp_font.abpack\"]", "[\"mainapp_fonts.abpack\"]");
                return Page("\"mainapp_fonts.abpack\"") + ": dependencies[0]: \"mainapp_fonts.abpack\" is no bundle of folder mainapp/";
            case "dependency cycle":
                // The page needs the art through its scene; the art now declares it needs the page.
                Edit("bundles.json", "{ \"name\": \"mainapp_art.abpack\",", "{ \"name\": \"mainapp_art.abpack\", \"dependencies\": [\"mainapp_mainpage.abpack\"],");
                // The message gives the reason for each step of the cycle, one declared and one
                // found in a scene. The expected text stops at the scene's name because it is
                // matched as a part of the line.
                return Json + ": dependency cycle mainapp_art.abpack -> mainapp_mainpage.abpack -> mainapp_art.abpack (mainapp_art.abpack needs mainapp_mainpage.abpack: declared in "
                    + Json + At("bundles.json", "\"mainapp_mainpage.abpack\"],") + ": bundles[1] \"mainapp_art.abpack\": dependencies[0]; mainapp_mainpage.abpack needs mainapp_art.abpack: scene \"MainApp_MainPage\"";
            case "material texture in another bundle":
                // A scene may refer to assets of another bundle, but a material's texture has to
                // lie in the material's own bundle, so listing the material with the page breaks
                // it.
                Edit("bundles.json", PageAssets, PageAssets + " { \"file\": \"materials/glow.material.json\" },");
                return File("materials/glow.material.json") + ": texture \"_MainTex\" names \"tile_bg\", which is no texture, sprite or atlas of bundle \"mainapp_mainpage.abpack\" (it is in \"mainapp_art.abpack\"";
            case "bad json text":
                // A .json file is shipped as plain text, yet its syntax is checked. The expected
                // text ends after the line number and leaves the column open.
                Put("data/levels.json", "{ \"levels\": [1, 2,, 3] }");
                return File("data/levels.json") + ":1:";
            case "bundle name":
                Edit("bundles.json", "\"name\": \"mainapp_font.abpack\"", "\"name\": \"mainapp_font\"");
                return Json + At("bundles.json", "{ \"name\": \"mainapp_font\"") + ": bundles[2]: \"mainapp_font\" must end in \".abpack\"";
            case "atlas does not fit":
                Edit("bundles.json", "\"padding\": 1,", "\"padding\": 1, \"maxSize\": 32,");
                return "atlases[1] \"buttons\": the 3 images of " + File("atlas/buttons") + " do not fit in 32x32 pixels";
            case "no bundles.json":
                System.IO.File.Delete(Json);
                return Json + ": not found";
            default:
                // A misspelled fault name in the test data fails loudly here instead of passing
                // with nothing broken.
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("bad json")]
    [InlineData("unknown key")]
    [InlineData("wrong value kind")]
    [InlineData("duplicate name")]
    [InlineData("unknown extension")]
    [InlineData("unknown type")]
    [InlineData("setting for another type")]
    [InlineData("image does not decode")]
    [InlineData("sound does not decode")]
    [InlineData("font does not load")]
    [InlineData("rect outside the image")]
    [InlineData("broken template")]
    [InlineData("template the parser refuses")]
    [InlineData("unknown asset")]
    [InlineData("atlas sprite named")]
    [InlineData("asset name not a text")]
    [InlineData("unknown dependency")]
    [InlineData("dependency cycle")]
    [InlineData("material texture in another bundle")]
    [InlineData("bad json text")]
    [InlineData("bundle name")]
    [InlineData("atlas does not fit")]
    [InlineData("no bundles.json")]
    public void Bundle_BadSource_FailsWithExitCode1NamingTheFileAndWritesNothing(string fault)
    {
        var expected = Break(fault);
        var (code, _, error) = Tool.Run("bundle", _source, "--out", _out);
        Assert.Equal(1, code);
        // One single line must both start with "error: " and hold the expected text; the whole
        // error output is shown if none does.
        Assert.True(error.Split('\n').Any(line => line.StartsWith("error: ", StringComparison.Ordinal) && line.Contains(expected, StringComparison.Ordinal)), error);
        // The folder itself must not exist, so the checks have to finish before anything is
        // created.
        Assert.False(Directory.Exists(_out));
    }

    [Fact]
    public void Bundle_SeveralProblems_AreReportedTogether()
    {
        // The two faults sit in different files, and the returned texts are not needed. The Tile
        // template refers to the deleted badge, yet the total stays at 2, so a missing file does
        // not cause a second report for references to it.
        Break("missing file");
        Break("unknown asset");
        var (code, _, error) = Tool.Run("bundle", _source, "--out", _out);
        Assert.Equal(1, code);
        Assert.Contains("images/badge.png: missing", error.Replace('\\', '/'));
        Assert.Contains("refers to asset \"tile_gb\"", error);
        Assert.True(error.Contains("bundle: 2 problems; nothing was written", StringComparison.Ordinal), error);
    }

    [Fact]
    public void Bundle_WithAModule_ChecksComponentTypesAgainstIt()
    {
        // The type name is one letter short of TestGame, close enough to trigger the suggestion.
        Edit("templates/Tile.template.json", "\"$type\": \"Image\", \"raycastTarget\"", "\"$type\": \"TestGam\", \"raycastTarget\"");
        // The test assembly itself serves as the module whose component types are known.
        var module = typeof(BundleErrorTests).Assembly.Location;

        var (code, _, error) = Tool.Run("bundle", _source, "--out", _out, "--module", module);
        Assert.Equal(1, code);
        Assert.Contains("error: " + File("templates/Tile.template.json") + At("templates/Tile.template.json", "\"$type\": \"TestGam\"")
            + ": unknown component type \"TestGam\"; did you mean \"TestGame\"?", error);

        // Without the module the types are not known, so not checked.
        Assert.Equal(0, Tool.Run("bundle", _source, "--out", _out).Code);
    }

    [Fact]
    public void Bundle_FileInNoBundle_IsAWarning()
    {
        // The content is no valid image, but since nothing lists the file it is not decoded, and
        // the run still succeeds with exit code 0.
        Put("images/unused.png", "x");
        var (code, _, error) = Tool.Run("bundle", _source, "--out", _out);
        Assert.Equal(0, code);
        Assert.Contains("warning: " + File("images/unused.png") + ": in no bundle, atlas or \"files\" entry of " + Json + "; it is not shipped", error);
    }
}
