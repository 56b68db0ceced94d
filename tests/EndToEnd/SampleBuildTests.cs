using System.Text.Json.Nodes;
using Playhouse.Engine.Platform;
using Playhouse.SampleBuild;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>The build step that stages the sample content: bundles, metadata images and build settings.</summary>
public sealed class SampleBuildTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ph-samplebuild-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void MetadataImage_IsTheSameEachTimeAndNamesItsLibrary()
    {
        var image = MetadataImage.For("System.Linq.dll");
        Assert.Equal(image, MetadataImage.For("System.Linq.dll"));
        Assert.NotEqual(image, MetadataImage.For("System.Runtime.dll"));

        // The code runtime takes it as the library's metadata, and refuses one for a library the app lacks.
        var ok = CodeRuntime.LoadMetadataForAotAssembly(image, HomologousImageMode.SuperSet, "System.Linq.dll.bytes");
        Assert.True(ok is LoadImageErrorCode.OK or LoadImageErrorCode.HomologousAssemblyHasLoaded, ok.ToString());
        Assert.Equal(LoadImageErrorCode.AotAssemblyNotFound, CodeRuntime.LoadMetadataForAotAssembly(MetadataImage.For("No.Such.Library.dll"), HomologousImageMode.SuperSet));
    }

    [Theory]
    [InlineData("""{ "format": 1, "assets": [ { "name": "pic", "type": "sprite", "entry": "images/none.png" } ] }""", "none.png")]
    [InlineData("""{ "format": 1, "assets": [ { "name": "Page", "type": "template", "entry": "t.json" } ] }""", "Page")]
    [InlineData("""{ "format": 1, "assets": [ { "name": "pic", "type": "sprite", "entry": "t.json" } ] }""", "pic")]
    public void BundleBuilder_BrokenBundle_IsNotWrittenAndTheMessageNamesTheAsset(string index, string named)
    {
        var source = Path.Combine(_folder, "src");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "bundle.json"), index);
        File.WriteAllText(Path.Combine(source, "t.json"), "{ \"name\": \"Page\", \"children\": 3 }");
        var entries = Directory.EnumerateFiles(source).ToDictionary(f => Path.GetFileName(f), f => f);
        var output = Path.Combine(_folder, "x.abpack");

        var ex = Assert.Throws<SampleBuildException>(() => BundleBuilder.Write(output, "demo/x.abpack", entries));
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void BundleBuilder_SameInput_SameBytes()
    {
        var source = Path.Combine(_folder, "src");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "bundle.json"), """{ "format": 1, "assets": [ { "name": "note", "type": "text", "entry": "note.txt" } ] }""");
        File.WriteAllText(Path.Combine(source, "note.txt"), "hello");
        var entries = Directory.EnumerateFiles(source).ToDictionary(f => Path.GetFileName(f), f => f);
        BundleBuilder.Write(Path.Combine(_folder, "a.abpack"), "demo/a.abpack", entries);
        File.SetLastWriteTimeUtc(Path.Combine(source, "note.txt"), DateTime.UtcNow.AddHours(-3));
        BundleBuilder.Write(Path.Combine(_folder, "b.abpack"), "demo/b.abpack", entries);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "a.abpack")), File.ReadAllBytes(Path.Combine(_folder, "b.abpack")));
    }

    [Fact]
    public void Settings_KeepTheStudiosValuesAndReplaceTheKeyInAnyCase()
    {
        var baseFile = Path.Combine(_folder, "buildsettings.json");
        File.WriteAllText(baseFile, """
            // the studio's settings
            { "PrivacyPolicyUrl": "https://example.test/privacy", "codesigningpublickey": "old", }
            """);
        var key = Path.Combine(_folder, "k.pub.pem");
        File.WriteAllText(key, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n");
        var output = Path.Combine(_folder, "out", "buildsettings.json");

        Assert.Equal(0, SettingsFile.Run(Options.Parse(["--base", baseFile, "--public-key", key, "--out", output], "--public-key", "--out", "--base")));
        var written = JsonNode.Parse(File.ReadAllText(output))!.AsObject();
        Assert.Equal("https://example.test/privacy", (string?)written["PrivacyPolicyUrl"]);
        Assert.Equal("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n", (string?)written[SettingsFile.KeyName]);
        Assert.DoesNotContain(written, p => p.Key == "codesigningpublickey");
    }
}
