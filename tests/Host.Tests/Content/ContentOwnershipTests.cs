/*
 * Checks ContentOwnership.Refusal, which takes an app and an entry path and returns null when the
 * app may write there, or a text naming the broken rule. One theory covers accepted entries and
 * the other refused ones, paired with part of the expected text. The last test pins the folders
 * that FoldersOf gives the host and a sub-app.
 */
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>The ownership table: which entries of the persistent root each app may write.</summary>
public sealed class ContentOwnershipTests
{
    /// <summary>
    /// Spelling does not change the owner: "./mainapp//a/b.abpack" and "mainapp\\a.abpack" both
    /// count as inside "mainapp/". Reserved names matter only at the top, so "puzzle/data.db"
    /// passes although "data.db" alone is the store's.
    /// </summary>
    [Theory]
    [InlineData("mainapp", "bytes/Assembly-Gamecode.dll.bytes")]
    [InlineData("mainapp", "bytes/Assembly-Gamecode.dll.bytes.sig")]
    [InlineData("mainapp", "mainapp/mainapp_mainpage.abpack")]
    [InlineData("mainapp", "mainappraw/intro.txt")]
    [InlineData("mainapp", "./mainapp//a/b.abpack")]
    [InlineData("mainapp", "mainapp\\a.abpack")]
    [InlineData("puzzle", "puzzle/puzzle.abpack")]
    [InlineData("puzzle", "puzzleraw/voice.ogg")]
    [InlineData("puzzle", "puzzle/data.db")]
    [InlineData("puzzle", "puzzle/")]
    [InlineData("puzzle", "puzzleraw/")]
    public void OwnEntries_AreAllowed(string app, string entry) => Assert.Null(ContentOwnership.Refusal(app, entry));

    /// <summary>
    /// Reserved and host names match in any case ("DATA.DB", "Bytes/"), but an app's own folder
    /// must match exactly, so "Puzzle/a.abpack" is refused to "puzzle". A trailing slash decides
    /// too: "puzzle" is an entry at the top, "puzzle/" the app's folder. The last five rows refuse
    /// the app name itself, even for an entry under its own folder.
    /// </summary>
    [Theory]
    [InlineData("mainapp", "data.db", "the store's")]
    [InlineData("mainapp", "data.db-journal", "the store's")]
    [InlineData("puzzle", "DATA.DB", "the store's")]
    [InlineData("puzzle", "preferences.json", "the preferences'")]
    [InlineData("puzzle", "config.json", "settings' file")]
    [InlineData("mainapp", "buildsettings.json", "settings' file")]
    [InlineData("puzzle", "logs/playhouse.log", "logs, analytics or caches")]
    [InlineData("mainapp", "analytics/events.jsonl", "logs, analytics or caches")]
    [InlineData("mainapp", "remoteconfig/values.json", "logs, analytics or caches")]
    [InlineData("puzzle", "sdk/video.mp4", "logs, analytics or caches")]
    [InlineData("mainapp", "mainapp.txt", "top of the persistent root")]
    [InlineData("puzzle", "puzzle.txt", "top of the persistent root")]
    [InlineData("puzzle", "puzzle", "top of the persistent root")]
    [InlineData("puzzle", "maze.txt", "top of the persistent root")]
    [InlineData("puzzle", "puzzle.zip", "top of the persistent root")]
    [InlineData("puzzle", "bytes/Assembly-Gamecode.dll.bytes", "belongs to the host")]
    [InlineData("puzzle", "Bytes/Assembly-Gamecode.dll.bytes", "belongs to the host")]
    [InlineData("puzzle", "mainapp/mainapp_mainpage.abpack", "belongs to the host")]
    [InlineData("puzzle", "maze/maze.abpack", "a sub-app owns only its folders \"puzzle/\" and \"puzzleraw/\"")]
    [InlineData("puzzle", "mazeraw/a.ogg", "a sub-app owns only")]
    [InlineData("puzzle", "Puzzle/a.abpack", "a sub-app owns only")]
    [InlineData("puzzle", "bytes/", "belongs to the host")]
    [InlineData("puzzle", "maze/", "a sub-app owns only")]
    [InlineData("mainapp", "puzzle/", "the host owns only")]
    [InlineData("mainapp", "puzzle/puzzle.abpack", "the host owns only")]
    [InlineData("puzzle", "puzzle/../maze/a", "must not leave its folder")]
    [InlineData("puzzle", "", "must name a file")]
    [InlineData("puzzle", "./", "must name a file")]
    [InlineData("bytes", "bytes/a.dll.bytes", "names a folder of the host")]
    [InlineData("mainappraw", "mainappraw/a", "names a folder of the host")]
    [InlineData("MainApp", "MainApp/a", "names a folder of the host")]
    [InlineData("logs", "logs/a", "belongs to no content")]
    [InlineData("data.db", "data.db/a", "belongs to no content")]
    public void OtherEntries_AreRefusedWithTheirRule(string app, string entry, string rule)
    {
        var refusal = ContentOwnership.Refusal(app, entry);

        Assert.NotNull(refusal);
        // Checking the text and not just non-null proves that the intended rule refused the entry,
        // since several could apply.
        Assert.Contains(rule, refusal, StringComparison.Ordinal);
    }

    /// <summary>
    /// A sub-app gets its name and its name plus "raw"; the host has "bytes" as well.
    /// </summary>
    [Fact]
    public void FoldersOf_TheHostAndASubApp() =>
        Assert.Equal([["bytes", "mainapp", "mainappraw"], ["puzzle", "puzzleraw"]], new[] { ContentOwnership.FoldersOf("mainapp"), ContentOwnership.FoldersOf("puzzle") });
}
