using System.Text.Json;
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests;

/// <summary>"diff OLD_ROOT NEW_ROOT": what a player downloads, per app, decided as the updater decides.</summary>
public sealed class DiffTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _source;

    public DiffTests()
    {
        _source = SampleSource.Write(_temp.Combine("source"));
        Assert.Equal(0, Build("old").Code);
    }

    public void Dispose() => _temp.Dispose();

    private (int Code, string Output, string Error) Build(string server) =>
        Tool.Run("build", _source, "--shipped", _temp.Combine("shipped-" + server), "--server", _temp.Combine(server));

    private void AddFarmFiles(int count)
    {
        var folder = Path.Combine(_source, "subapps", "farm", "files", "barn");
        Directory.CreateDirectory(folder);
        for (var i = 0; i < count; i++)
        {
            File.WriteAllText(Path.Combine(folder, "hay" + i + ".txt"), "bale " + i);
        }
    }

    [Theory]
    [InlineData(30, "files")]
    [InlineData(31, "package")]
    public void Diff_SubAppWithMoreThan30ChangedFiles_IsDownloadedAsItsPackages(int changed, string kind)
    {
        AddFarmFiles(changed);
        File.WriteAllText(Path.Combine(_source, "mainappraw", "intro.txt"), "hello again, players\n");
        Assert.Equal(0, Build("new").Code);

        var (code, output, error) = Tool.Run("diff", _temp.Combine("old"), _temp.Combine("new"), "--json");

        Assert.True(code == 0, error);
        using var json = JsonDocument.Parse(output);
        var apps = json.RootElement.EnumerateArray().Where(a => a.GetProperty("platform").GetString() == "android")
            .ToDictionary(a => a.GetProperty("app").GetString()!);
        var farm = apps["farm"];
        Assert.Equal(kind, farm.GetProperty("kind").GetString());
        Assert.Equal(changed, farm.GetProperty("changedFiles").GetInt32());
        var version = _temp.Combine("new", "android", "test", "12");
        Assert.Equal(
            kind == "package"
                ? new FileInfo(Path.Combine(version, "farm.zip")).Length + new FileInfo(Path.Combine(version, "farmraw.zip")).Length
                : changed * "bale 0".Length + (changed > 10 ? changed - 10 : 0),
            farm.GetProperty("bytes").GetInt64());

        // The host is updated file by file: only the changed file, with its new size.
        var host = apps["mainapp"];
        Assert.Equal("files", host.GetProperty("kind").GetString());
        Assert.Equal(["mainappraw/intro.txt"], host.GetProperty("files").EnumerateArray().Select(f => f.GetString()));
        Assert.Equal("hello again, players\n".Length, host.GetProperty("bytes").GetInt64());
        Assert.Equal("nothing", apps["puzzle"].GetProperty("kind").GetString());
    }

    [Fact]
    public void Diff_NewAndRemovedSubApps_AndTheTextSummary()
    {
        var manifest = File.ReadAllText(Path.Combine(_source, "content.json"));
        File.WriteAllText(Path.Combine(_source, "content.json"), manifest.Replace("{ \"name\": \"farm\", \"version\": 12 },", "{ \"name\": \"barn\", \"version\": 12 },", StringComparison.Ordinal));
        Directory.Move(Path.Combine(_source, "subapps", "farm"), Path.Combine(_source, "subapps", "barn"));
        File.Move(Path.Combine(_source, "subapps", "barn", "files", "farm.abpack"), Path.Combine(_source, "subapps", "barn", "files", "barn.abpack"));
        Assert.Equal(0, Build("new").Code);
        File.Delete(_temp.Combine("new", "android", "test", "12", "farm.txt"));

        var (code, output, error) = Tool.Run("diff", _temp.Combine("old"), _temp.Combine("new"));

        Assert.True(code == 0, error);
        var barn = new FileInfo(_temp.Combine("new", "android", "test", "12", "barn.zip")).Length + new FileInfo(_temp.Combine("new", "android", "test", "12", "barnraw.zip")).Length;
        Assert.Contains("android/test barn (version (none) -> 12): new: installed from its packages barn.zip + barnraw.zip, " + barn + " bytes", output);
        Assert.Contains("android/test farm (version 12 -> (none)): removed from the server; nothing to download", output);
        Assert.Contains("android/test mainapp (version 12): nothing to download", output);
        Assert.Contains("android/test: a player with every app would download " + barn + " bytes (1 of 5 apps changed)", output);
    }

    [Fact]
    public void Diff_ARootWithoutVersionFolders_IsBadInput()
    {
        Directory.CreateDirectory(_temp.Combine("empty"));
        var (code, _, error) = Tool.Run("diff", _temp.Combine("old"), _temp.Combine("empty"));
        Assert.Equal(2, code);
        Assert.Contains(_temp.Combine("empty") + ": no version folders found", error);
    }
}
