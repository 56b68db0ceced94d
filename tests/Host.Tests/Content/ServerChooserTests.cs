/*
 * Calls ServerChooser directly, without an updater or its slots, against the mounts of the local
 * content server. Lists builds the server lists and Choose waits for the result, so a test only
 * sets up its mounts and reads the choice, the hits and the log. ConsultRemote is off throughout,
 * and the parsing of remote lists is tested apart from the probing.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>The server choice on its own: probes in list order, three tries each, and the remote lists.</summary>
public sealed class ServerChooserTests : CollaboratorTest
{
    /// <summary>
    /// A mount name becomes its server address, while an argument containing "://" is taken as
    /// written. The last server alone forms the test list, so at least one argument is needed.
    /// </summary>
    private RemoteConfig Lists(params string[] mounts)
    {
        List<ConfigUrls> servers = [.. mounts.Select(m => new ConfigUrls(m.Contains("://", StringComparison.Ordinal) ? m : Server.Url(m), "/", string.Empty))];
        return new RemoteConfig { urls = servers, test_urls = [servers[^1]] };
    }

    private ServerChoice Choose(RemoteConfig lists, bool debug = false) =>
        Await(ServerChooser.Choose(new ServerChoiceRequest("mainapp", Root(3), lists, debug, ConsultRemote: false, Operation, WebUrl)));

    [Fact]
    public void FirstServerThatAnswers_IsChosen_AfterThreeTriesOfEachOneBefore()
    {
        Server["s1"].Down = 503;
        Server["s2"].Put(Root(3) + "mainapp.txt", "");
        var lists = Lists("s1", "s2");

        var choice = Choose(lists);

        Assert.Equal(Server.Url("s2"), choice.Server?.url);
        Assert.Same(lists, choice.Lists);
        Assert.Equal(3, Server.HitsOn("s1", Root(3) + "mainapp.txt").Length);
        // One hit only: the first answer ends the probing of that server.
        Assert.Single(Server.HitsOn("s2", Root(3) + "mainapp.txt"));
        Assert.Contains("Download From:" + Server.Url("s2"), Logged(LogLevel.Info));
    }

    [Fact]
    public void NoServerAnswering_ChoosesNone_AndFileUrlsAreNeverAsked()
    {
        Server["s1"].Down = 404;
        var choice = Choose(Lists("file:///etc/", "s1", ContentServer.ClosedUrl()));

        Assert.Null(choice.Server);
        Assert.Equal(3, Server.HitsOn("s1").Length);
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("content server \"file:///etc/\" refused", StringComparison.Ordinal));
    }

    [Fact]
    public void TestBuild_ProbesItsTestList()
    {
        // The file lies under the production root even for a debug choice, because the root comes
        // with the request; the debug flag only switches to the test list, here s2 alone.
        Server["s2"].Put(Root(3) + "mainapp.txt", "");
        var choice = Choose(Lists("s1", "s2"), debug: true);

        Assert.Equal(Server.Url("s2"), choice.Server?.url);
        Assert.Empty(Server.HitsOn("s1"));
    }

    [Theory]
    [InlineData("{\"urls\":[{\"url\":\"https://a/\",\"slash\":\"/\",\"suffix\":\"\"}],\"test_urls\":[]}", "https://a/")]
    [InlineData("", null)]
    [InlineData("not json", null)]
    public void RemoteLists_ParseOrKeepTheListsInForce(string value, string? first)
    {
        var parsed = ServerChooser.ParseRemoteLists(value);

        Assert.Equal(first, parsed?.urls?[0].url);
        // The banner is logged before and after the details, so one failure counts as two. Empty
        // text gives null too, but logs nothing.
        Assert.Equal(value == "not json" ? 2 : 0, Logged(LogLevel.Error).Count(l => l == "============RemoteConfig Error=============="));
    }
}
