/*
 * Exercises FileListUpdater in stages, without the updater around it. Plan downloads the list and
 * compares it with the disk, FetchFiles downloads what is missing under names ending in "_", and
 * Apply moves those files into place and writes the list. When a plan has nothing to fetch,
 * FinishWithoutFetching takes the place of the last two. Serve sets up the server and has to run
 * before Plan.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>The file-by-file update on its own: the plan it makes from a list, the fetch, and the moves.</summary>
public sealed class FileListUpdaterTests : CollaboratorTest
{
    /// <summary>
    /// Each name tells the state the planning test gives the file on disk: identical, outdated,
    /// absent, or outdated with a finished download beside it.
    /// </summary>
    private static readonly (string Path, string Text)[] Files =
    [
        ("mainapp/same.abpack", "same"),
        ("mainapp/changed.abpack", "changed v2"),
        ("mainapp/new.abpack", "new"),
        ("mainapp/left.abpack", "left v2"),
    ];

    private UpdatePassRequest Request(string app = "mainapp") => new(app, InPersistent(app + ".txt"), S1, Root(3), Operation, WebUrl);

    private void Serve((string Path, string Text)[] files, string app = "mainapp")
    {
        foreach (var (path, text) in files)
        {
            Server["s1"].Put(Root(3) + path, text);
        }

        // The list is built from the same texts as the files, so the digests match until a test
        // replaces a file.
        Server["s1"].Put(Root(3) + app + ".txt", FileList(files));
    }

    [Fact]
    public void Plan_FetchesWhatDiffersFromTheDisk_AndReusesACompleteLeftover()
    {
        Serve(Files);
        WritePersistent("mainapp/same.abpack", "same");
        WritePersistent("mainapp/changed.abpack", "changed v1");
        WritePersistent("mainapp/left.abpack", "left v1");
        WritePersistent("mainapp/left.abpack_", "left v2");
        // The list on disk already equals the new one, yet two files are still fetched: the plan
        // goes by the files themselves, not by the stored list.
        WritePersistent("mainapp.txt", FileList(Files));

        var plan = Await(FileListUpdater.Plan(Request()));

        Assert.Equal(FileList(Files).Split('\n'), plan.NewList);
        Assert.Equal([InPersistent("mainapp/changed.abpack_"), InPersistent("mainapp/new.abpack_")], plan.Fetch.Select(a => a.LocalFile));
        Assert.All(plan.Fetch, a => Assert.StartsWith(Server.Url("s1") + Root(3) + "mainapp/", a.WebUrl, StringComparison.Ordinal));
        // The leftover is moved without being fetched, and comes after the files to fetch.
        Assert.Equal(["mainapp/changed.abpack", "mainapp/new.abpack", "mainapp/left.abpack"], plan.Moves.Select(m => Path.GetRelativePath(Persistent, m.Path).Replace('\\', '/')));
        Assert.Single(Server.HitsOn("s1")); // the list, nothing else
    }

    [Fact]
    public void Plan_WithoutTheList_HasNoNewList()
    {
        Server["s1"].Status[Root(3) + "mainapp.txt"] = 404;

        var plan = Await(FileListUpdater.Plan(Request()));

        // Null marks a list that could not be loaded; an empty Fetch alone would look like an app
        // that is up to date.
        Assert.Null(plan.NewList);
        Assert.Empty(plan.Fetch);
        Assert.StartsWith(Server.Url("s1") + Root(3) + "mainapp.txt?ran=", plan.ListUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void FetchAndApply_MoveEveryFileInAndWriteTheList()
    {
        Serve(Files);
        var plan = Await(FileListUpdater.Plan(Request()));
        var progress = new List<float>();

        Assert.True(Await(FileListUpdater.FetchFiles(plan, progress.Add, Operation)));
        Assert.True(FileListUpdater.Apply("mainapp", InPersistent("mainapp.txt"), plan));

        Assert.All(Files, f => Assert.Equal(f.Text, ReadPersistent(f.Path)));
        Assert.Equal(FileList(Files), ReadPersistent("mainapp.txt"));
        Assert.Equal(1f, progress[^1]);
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith('_'));
    }

    [Fact]
    public void FileThatArrivesOtherThanListed_FailsTheFetch_AndIsNotKept()
    {
        Serve(Files);
        var plan = Await(FileListUpdater.Plan(Request()));
        // Replaced after planning, so the plan still holds the digest of "new" and the download
        // can only fail the comparison.
        Server["s1"].Put(Root(3) + "mainapp/new.abpack", "tampered");

        Assert.False(Await(FileListUpdater.FetchFiles(plan, _ => { }, Operation)));

        Assert.False(File.Exists(InPersistent("mainapp/new.abpack_")));
        Assert.False(File.Exists(InPersistent("mainapp/new.abpack")));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("new.abpack_ has the digest", StringComparison.Ordinal));
    }

    [Fact]
    public void FinishWithoutFetching_MovesLeftoversIn_AndWritesAListThatDiffers()
    {
        (string Path, string Text)[] files = [("mainapp/left.abpack", "left v2")];
        Serve(files);
        WritePersistent("mainapp/left.abpack", "left v1");
        WritePersistent("mainapp/left.abpack_", "left v2");
        WritePersistent("mainapp.txt", FileList(files));
        var plan = Await(FileListUpdater.Plan(Request()));

        Assert.Empty(plan.Fetch);
        // The stored list already matches, so the 1 stands for the leftover moved in. Repeating
        // the call with the same plan finds no leftover and returns 0.
        Assert.Equal(1, FileListUpdater.FinishWithoutFetching("mainapp", InPersistent("mainapp.txt"), plan));
        Assert.Equal("left v2", ReadPersistent("mainapp/left.abpack"));
        Assert.Equal(0, FileListUpdater.FinishWithoutFetching("mainapp", InPersistent("mainapp.txt"), plan));
    }
}
