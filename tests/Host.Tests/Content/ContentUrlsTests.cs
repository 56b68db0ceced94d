/*
 * Checks the URLs that ContentUrls builds from a server record, a root path and a name. List
 * requests carry a time stamp, file requests a digest and probes neither, while the server's
 * suffix goes into all three. The last theory checks which base URLs may be asked at all.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>The request URLs of a content server.</summary>
public sealed class ContentUrlsTests
{
    [Fact]
    public void RequestUrls_CarryTheSuffixAndTheStampOrDigest()
    {
        // 2024-12-23 15:07:09 local: the stamp writes the minute where the month would go, and a 12-hour hour.
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 12, 23, 15, 7, 9, TimeSpan.Zero));
        // The stamp is in local time, so the zone is pinned to keep the expected digits the same
        // on every machine.
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        using var clock = EngineClock.Use(time);
        // One builder serves all the calls below, so text left from an earlier URL would show up
        // in the next.
        var webUrl = new StringBuilder();
        var plain = new ConfigUrls("https://cdn.example.org/", "/", "");
        var suffixed = new ConfigUrls("https://cdn.example.org/", "/", "token=abc");

        Assert.Equal("20240723030709", ContentUrls.TimeStamp());
        Assert.Equal("https://cdn.example.org/android/production/3/mainapp.txt?ran=20240723030709", ContentUrls.FileListUrl(webUrl, plain, "android/production/3/", "mainapp"));
        // The suffix comes first after "?", and "ran" then joins with "&" instead.
        Assert.Equal("https://cdn.example.org/android/production/3/mainapp.txt?token=abc&ran=20240723030709", ContentUrls.FileListUrl(webUrl, suffixed, "android/production/3/", "mainapp"));
        Assert.Equal("https://cdn.example.org/android/production/3/mainapp/a.abpack?token=abc&ran=0123", ContentUrls.ContentFileUrl(webUrl, suffixed, "android/production/3/", "mainapp/a.abpack", "0123"));
    }

    /// <summary>
    /// The slash setting replaces the separators after the host, and a doubled one collapses first:
    /// "android//production/3/" with "%2F" gives "android%2Fproduction%2F3%2F". An empty setting
    /// leaves the path as it is, double slash included.
    /// </summary>
    [Theory]
    [InlineData("/", "", "https://cdn.example.org/android/production/3/mainapp.txt")]
    [InlineData("%2F", "k=v", "https://cdn.example.org/android%2Fproduction%2F3%2Fmainapp.txt?k=v")]
    [InlineData("", "", "https://cdn.example.org/android//production/3/mainapp.txt")]
    public void ProbeUrl_EncodesTheRootPathOnly_AndCarriesTheSuffixWithoutStamp(string slash, string suffix, string expected) =>
        Assert.Equal(expected, ContentUrls.ProbeUrl(new StringBuilder("stale"), new ConfigUrls("https://cdn.example.org/", slash, suffix), "android//production/3/", "mainapp"));

    [Theory]
    [InlineData("https://cdn.example.org/", true)]
    [InlineData("http://127.0.0.1:8080/s1/", true)]
    [InlineData("file:///etc/", false)]
    [InlineData("/var/content/", false)]
    [InlineData("ftp://cdn.example.org/", false)]
    public void OnlyWebServersAreAsked(string url, bool allowed) => Assert.Equal(allowed, ContentUrls.IsServerAllowed(url, out _));
}
