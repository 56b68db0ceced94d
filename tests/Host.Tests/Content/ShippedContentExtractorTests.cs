using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>The shipped extraction on its own, on Android (the shipped root read through requests).</summary>
public sealed class ShippedContentExtractorTests : CollaboratorTest
{
    private readonly List<float> _progress = [];

    private ExtractionRequest Request() => new(Shipped, Persistent, RuntimePlatform.Android, _progress.Add, Operation);

    [Fact]
    public void Host_UnpacksItsPackages_WritesTheShippedList_AndRecordsTheVersion()
    {
        Configure(resVersion: 4);
        WriteShipped("mainapp.txt", Bytes("mainapp/a.abpack|x\n"));
        WriteShipped("mainapp.zip", Zip(("mainapp/a.abpack", "a")));
        WriteShipped("bytes.zip", Zip(("bytes/code.dll.bytes", "code")));

        Assert.Equal(HostExtraction.Extracted, Await(ShippedContentExtractor.ExtractHost(Request())));

        Assert.Equal("a", ReadPersistent("mainapp/a.abpack"));
        Assert.Equal("code", ReadPersistent("bytes/code.dll.bytes"));
        Assert.Equal("mainapp/a.abpack|x\n", ReadPersistent("mainapp.txt"));
        Assert.Equal(4, Preferences.GetInt("MiniVersion", 0));
        Assert.True(ShippedContentExtractor.IsHostCurrent(Persistent));
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void Host_WithoutItsShippedList_ExtractsNothing()
    {
        WriteShipped("mainapp.zip", Zip(("mainapp/a.abpack", "a")));

        Assert.Equal(HostExtraction.ListUnreadable, Await(ShippedContentExtractor.ExtractHost(Request())));
        Assert.Empty(ContentFilesInPersistent());
        Assert.Equal(0, Preferences.GetInt("MiniVersion", 0));
    }

    [Fact]
    public void SubApps_ExtractsTheMissingOnes_ReportingEachPackageFile()
    {
        Configure(androidLocalPro: "puzzle,maze", subappName: ["puzzle", "maze"], subappVersion: [2, 5]);
        foreach (var app in new[] { "puzzle", "maze" })
        {
            WriteShipped(app + ".txt", Bytes(app + "/a.abpack|x\n"));
            WriteShipped(app + ".zip", Zip((app + "/a.abpack", app)));
        }

        Assert.True(Await(ShippedContentExtractor.ExtractSubApps(Request())));

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], _progress);
        Assert.Equal("maze", ReadPersistent("maze/a.abpack"));
        Assert.Equal(5, Preferences.GetInt("install_app_maze", 0));
        Assert.Equal(2, Preferences.GetInt("install_app_puzzle", 0));
    }
}
