/*
 * Tests two build steps in-process: MetadataImage.For, whose images are handed to the code runtime
 * that has to accept them, and SettingsFile.Run, which merges a base settings file with a public
 * key into an output file. The settings test works in a temporary folder that is deleted after
 * each test.
 */
using System.Text.Json.Nodes;
using Playhouse.Engine.Platform;
using Playhouse.SampleBuild;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>The build step that stages the sample content: metadata images and build settings.</summary>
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
        // An image already loaded in this process counts as success too, so the result does not
        // depend on what ran before.
        Assert.True(ok is LoadImageErrorCode.OK or LoadImageErrorCode.HomologousAssemblyHasLoaded, ok.ToString());
        Assert.Equal(LoadImageErrorCode.AotAssemblyNotFound, CodeRuntime.LoadMetadataForAotAssembly(MetadataImage.For("No.Such.Library.dll"), HomologousImageMode.SuperSet));
    }

    [Fact]
    public void Settings_KeepTheStudiosValuesAndReplaceTheKeyInAnyCase()
    {
        var baseFile = Path.Combine(_folder, "buildsettings.json");
        // The comment and the trailing comma are deliberate input: strict JSON allows neither, yet
        // the step must read the file.
        File.WriteAllText(baseFile, """
            // the studio's settings
            { "PrivacyPolicyUrl": "https://example.test/privacy", "codesigningpublickey": "old", }
            """);
        var key = Path.Combine(_folder, "k.pub.pem");
        File.WriteAllText(key, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n");
        // The out folder does not exist yet, so the step has to create it.
        var output = Path.Combine(_folder, "out", "buildsettings.json");

        Assert.Equal(0, SettingsFile.Run(Options.Parse(["--base", baseFile, "--public-key", key, "--out", output], "--public-key", "--out", "--base")));
        // JsonNode.Parse is strict by default, so the written file must be plain JSON without the
        // comment or trailing comma.
        var written = JsonNode.Parse(File.ReadAllText(output))!.AsObject();
        Assert.Equal("https://example.test/privacy", (string?)written["PrivacyPolicyUrl"]);
        Assert.Equal("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n", (string?)written[SettingsFile.KeyName]);
        // JSON names are case-sensitive here, so the old spelling could survive beside the new
        // key; it must be gone.
        Assert.DoesNotContain(written, p => p.Key == "codesigningpublickey");
    }
}
