/*
 * Runs whole update passes against a test server and checks the files on disk, the slots called
 * and the requests made. A test puts a list and files on mount s1, prepares the persistent folder,
 * attaches an updater, calls UpdateGame and steps frames until an outcome is recorded. A pass
 * probes the list, fetches it, compares its digests with the disk and fetches what differs into
 * copies named with a trailing underscore. Only when the whole group has arrived intact are the
 * copies moved in and the list stored. Tests disturb one of these steps, and several then run a
 * second pass to see what is reused.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using SQLiteExtension;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>Update passes of the host's and a sub-app's files against content servers with faults.</summary>
public sealed class UpdateTests : UpdaterTest
{
    /// <summary>
    /// The order matters: the first entry is fetched last, so tests use it as the file that fails
    /// or is held while the other three arrive. The paths cover both folders checked here for the
    /// host, mainapp and bytes.
    /// </summary>
    private static readonly (string Path, string Text)[] NewFiles =
    [
        ("mainapp/mainapp_mainpage.abpack", "main page v2"),
        ("mainapp/mainapp_font.abpack", "font v2"),
        ("bytes/game.dll.bytes", "code v2"),
        ("mainapp/comm.abpack", "common v2"),
    ];

    [Fact]
    public void FreshPass_FetchesEveryFileTheOldListLacks_MovesThemIn_AndWritesTheList()
    {
        // Same content on disk, but no old list: it is fetched all the same.
        WritePersistent("mainapp/mainapp_font.abpack", "font v2");
        ServeHost(NewFiles);
        var updater = Attach();

        // With -1 the host's pass asks under Root(3), which is where ServeHost puts its files;
        // sub-app passes name their version instead.
        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        foreach (var (path, text) in NewFiles)
        {
            Assert.Equal(text, ReadPersistent(path));
            // Assert.Single also proves that no file was asked for twice. The query carries the
            // digest of the content, so it changes only when the file does, unlike the time stamp
            // on the list.
            var hit = Assert.Single(Server.HitsOn("s1", path));
            Assert.Equal("?ran=" + Md5(Bytes(text)), hit.Query);
        }

        Assert.Equal(FileList(NewFiles), ReadPersistent("mainapp.txt"));
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith('_') || f.EndsWith(".part", StringComparison.Ordinal));
        Assert.Equal(["update_start sub_app_id=mainapp", "update_completed sub_app_id=mainapp"], SentEvents());
        Assert.Equal(1f, Slots.Progress[^1]);
        // Progress is reported once per file, so four files give four calls, the last of them at
        // 1.
        Assert.Equal(NewFiles.Length, Slots.Progress.Count);
        Assert.Equal("success", SQLite.Instance.GetValue("mainapp", "mainapptxt", ""));
        Assert.Contains("updateFiles.Count--4", Logged(LogLevel.Info));

        // The list is asked for with a time stamp; the probe without one.
        var listHits = Server.HitsOn("s1", Root(3) + "mainapp.txt");
        Assert.Equal("", listHits[0].Query);
        Assert.Matches(@"^\?ran=\d{14}$", listHits[1].Query);
    }

    /// <summary>
    /// The old list only picks candidates. The font's digest differs between the two lists, so the
    /// pass hashes the file on disk, finds the listed content and has nothing left to fetch.
    /// </summary>
    [Fact]
    public void CurrentContent_EndsWithNoUpdate_ComparingAgainstTheFilesOnDisk()
    {
        ServeHost(NewFiles);
        foreach (var (path, text) in NewFiles)
        {
            WritePersistent(path, text);
        }

        // The old list disagrees about one file, but the file on disk is what the server lists.
        WritePersistent("mainapp.txt", FileList(NewFiles).Replace(Md5(Bytes("font v2")), Md5(Bytes("font v1")), StringComparison.Ordinal));
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["noupdate"], Slots.Outcomes);
        Assert.Equal(2, Server.HitsOn("s1").Length); // probe and list
        Assert.Empty(SentEvents());
        // The server's list replaces the old one even though no file was fetched, so the stale
        // font digest is gone afterwards.
        Assert.Equal(FileList(NewFiles), ReadPersistent("mainapp.txt"));
    }

    [Theory]
    [InlineData(404, true)]
    [InlineData(500, true)]
    [InlineData(404, false)]
    public void ListNotFetched_FailsThenCompletesWhileTheSlotIsSet(int status, bool keepCompleteSlot)
    {
        ServeHost(NewFiles);
        // The trailing question mark limits the fault to the request with a query, which is the
        // list fetch. The probe asks for the same path without a query and still succeeds, so the
        // pass gets as far as the list.
        Server["s1"].Status[Root(3) + "mainapp.txt?"] = status;
        var updater = Attach();
        if (!keepCompleteSlot)
        {
            // What the launch does: its failure handler clears every slot.
            updater.OnFail = name =>
            {
                Slots.Add("fail " + name);
                // The updater has to read OnComplete after OnFail has returned; if it took the
                // slot beforehand, the launch would hear of a completion it had just switched off.
                updater.OnComplete = null;
            };
        }

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);
        // RunUntil stops at the first outcome, so a few more frames give a late or repeated slot
        // call the chance to show up.
        RunFrames(5);

        Assert.Equal(keepCompleteSlot ? ["fail mainapp", "complete mainapp"] : ["fail mainapp"], Slots.Outcomes);
        Assert.Equal("failed", SQLite.Instance.GetValue("mainapp", "mainapptxt", ""));
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("AppUpdateAndDownload>> 更新失败:" + Server.Url("s1") + Root(3) + "mainapp.txt?ran=", StringComparison.Ordinal));
        Assert.Empty(ContentFilesInPersistent());
    }

    /// <summary>
    /// A pass is all or nothing: one failed file leaves the other three as underscore copies beside
    /// the old files, and the old list stays. Keeping the old list is what makes the next pass
    /// compare again, and the copies save it from fetching those files twice.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("cut")]
    public void FileFailingMidGroup_MovesNothing_AndTheNextPassReusesWhatArrived(string fault)
    {
        foreach (var (path, _) in NewFiles)
        {
            WritePersistent(path, "old");
        }

        WritePersistent("mainapp.txt", FileList(NewFiles.Select(f => (f.Path, "old")).ToArray()));
        var oldList = ReadPersistent("mainapp.txt");
        ServeHost(NewFiles);

        // The list's first file is fetched last, so the others have arrived when it fails.
        var failing = Root(3) + NewFiles[0].Path;
        var hold = Server["s1"].HoldOn(failing);
        if (fault == "cut")
        {
            Server["s1"].Cuts[failing] = 4;
        }
        else
        {
            Server["s1"].Status[failing] = int.Parse(fault, System.Globalization.CultureInfo.InvariantCulture);
            // The status cases run without the hold, so the failure comes when the request is
            // made. Only the cut case waits for the other copies first.
            Server["s1"].Holds.TryRemove(failing, out _);
            hold = null;
        }

        var updater = Attach();
        updater.UpdateGame("mainapp", -1);
        if (hold is not null)
        {
            RunUntilHeld(hold, "the failing file's request");
            RunUntil(() => NewFiles.Skip(1).All(f => File.Exists(InPersistent(f.Path) + "_")), what: "the other files arrive");
            hold.Release();
        }

        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        Assert.Equal("update_fail sub_app_id=mainapp", SentEvents()[^1]);
        Assert.All(NewFiles, f => Assert.Equal("old", ReadPersistent(f.Path)));
        Assert.Equal(oldList, ReadPersistent("mainapp.txt"));
        // The failed file leaves no partial copy behind that a later pass could find.
        Assert.False(File.Exists(InPersistent(NewFiles[0].Path) + "_"));
        // Which copies arrived is read from the disk rather than assumed, because without the hold
        // it depends on how far the other requests had got.
        var arrived = NewFiles.Where(f => File.Exists(InPersistent(f.Path) + "_")).Select(f => f.Path).ToArray();
        Assert.NotEmpty(arrived);

        // The fault is gone; the next pass fetches only what had not arrived.
        Server["s1"].Status.Clear();
        Server["s1"].Cuts.Clear();
        Server["s1"].Holds.Clear();
        var before = Server.Hits.Count;
        Slots.Clear();
        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.All(NewFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Path)));
        // Skipping the earlier hits leaves the second pass only. The query test drops the probe
        // and the name test drops the list, so what remains are content files.
        var fetchedAgain = Server.Hits.Skip(before).Where(h => h.Query.StartsWith("?ran=", StringComparison.Ordinal) && !h.Path.EndsWith("mainapp.txt", StringComparison.Ordinal)).ToArray();
        Assert.All(arrived, a => Assert.DoesNotContain(fetchedAgain, h => h.Path.EndsWith(a, StringComparison.Ordinal)));
        Assert.Contains(fetchedAgain, h => h.Path.EndsWith(NewFiles[0].Path, StringComparison.Ordinal));
    }

    [Fact]
    public void WrongBytesFromTheServer_AreNotMovedIntoPlace()
    {
        ServeHost(NewFiles);
        // The list was built from the original texts, so replacing this one body afterwards makes
        // its digest disagree with the list although the request itself succeeds.
        Server["s1"].Put(Root(3) + NewFiles[1].Path, "not what the list says");
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        // The three files that did match are not placed either. The mismatched copy is deleted, so
        // it cannot be taken for a finished download later.
        Assert.All(NewFiles, f => Assert.False(File.Exists(InPersistent(f.Path))));
        Assert.False(File.Exists(InPersistent("mainapp.txt")));
        Assert.False(File.Exists(InPersistent(NewFiles[1].Path) + "_"));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("it is not moved into place", StringComparison.Ordinal));
    }

    [Fact]
    public void ListWithEntriesThatLeaveTheRootOrAreMalformed_IsRefusedWhole_AndNothingChanges()
    {
        var ok = Bytes("fine");
        var digest = Md5(ok);
        // Six of these seven entries are bad: three kinds of path that leave the root or are
        // absolute, a drive letter, a line without a bar and one without a digest. The last empty
        // string only adds the final line break and is not counted as a refusal.
        Server["s1"].Put(Root(3) + "mainapp.txt", string.Join("\n",
            "../escape.txt|" + digest,
            "mainapp/../../escape.txt|" + digest,
            "/tmp/absolute.txt|" + digest,
            "C:/drive.txt|" + digest,
            "no bar here",
            "mainapp/nodigest.abpack|",
            "mainapp/ok.abpack|" + digest,
            ""));
        Server["s1"].Put(Root(3) + "mainapp/ok.abpack", ok);
        // The file outside the root is really served, with a matching digest, so only the check of
        // the path keeps it from being written.
        Server["s1"].Put(Root(3) + "../escape.txt", ok);
        WritePersistent("mainapp.txt", "mainapp/old.abpack|" + Md5(Bytes("old")) + "\n");
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(5);

        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        Assert.Equal(["mainapp.txt"], ContentFilesInPersistent());
        Assert.Equal("mainapp/old.abpack|" + Md5(Bytes("old")) + "\n", ReadPersistent("mainapp.txt"));
        Assert.False(File.Exists(Path.Combine(TempFolder, "escape.txt")));
        // The valid entry is not even requested: one bad line is enough to refuse the list before
        // any file is fetched.
        Assert.Empty(Server.HitsOn("s1", "ok.abpack"));
        Assert.Equal("failed", SQLite.Instance.GetValue("mainapp", "mainapptxt", ""));
        var refusals = Logged(LogLevel.Error).Where(l => l.StartsWith("AppUpdateAndDownloader>> mainapp.txt:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(6, refusals.Length);
        Assert.Contains(refusals, r => r.Contains("\"..\"", StringComparison.Ordinal));
        Assert.Contains(refusals, r => r.Contains("absolute", StringComparison.Ordinal));
        Assert.Contains(refusals, r => r.Contains("drive letter", StringComparison.Ordinal));
        Assert.Contains("AppUpdateAndDownloader>> the file list of mainapp is refused: 6 of its lines are not entries mainapp may write; nothing is changed", Logged(LogLevel.Error));
    }

    /// <summary>
    /// Staying inside the persistent root is not enough: an entry must also belong to the app whose
    /// list names it. Even the app's own list file is refused as an entry.
    /// </summary>
    [Theory]
    [InlineData("mainapp", 3)]
    [InlineData("puzzle", 5)]
    public void ListNamingFilesItsAppDoesNotOwn_IsRefused_AndNothingChanges(string app, int version)
    {
        // Every kind of file of the persistent root that is not the app's own.
        string[] foreign = app == "mainapp"
            ? ["data.db", "data.db-journal", "preferences.json", "config.json", "buildsettings.json", "mainapp.txt", "puzzle.txt", "logs/playhouse.log", "analytics/events.jsonl", "remoteconfig/values.json", "sdk/promo.mp4", "puzzle/puzzle.abpack", "puzzleraw/a.ogg"]
            : ["data.db", "preferences.json", "config.json", "mainapp.txt", "puzzle.txt", "maze.txt", "logs/playhouse.log", "analytics/events.jsonl", "bytes/Assembly-Gamecode.dll.bytes", "mainapp/mainapp_mainpage.abpack", "mainappraw/intro.txt", "maze/maze.abpack", "mazeraw/a.ogg"];
        var own = app + "/own.abpack";
        var evil = Bytes("evil");
        SQLite.Instance.SetValue("mainapp", "probe", "kept");
        foreach (var path in foreign)
        {
            // The database files are not overwritten with plain text, because SQLite is in use in
            // this test. The value stored under probe is read back at the end in their place.
            if (!path.StartsWith("data.db", StringComparison.Ordinal))
            {
                WritePersistent(path, "kept");
            }

            Server["s1"].Put(Root(version) + path, evil);
        }

        // For the app's own list this replaces the text written in the loop above, which is why
        // the later check for kept leaves that file out.
        WritePersistent(app + ".txt", own + "|" + Md5(Bytes("old")) + "\n");
        WritePersistent(own, "old");
        // The snapshot has to come after the last write of the setup, since names and contents are
        // both compared with it after the pass.
        var before = ContentFilesInPersistent().Select(f => (f, ReadPersistent(f))).ToArray();
        Server["s1"].Put(Root(version) + own, "new");
        Server["s1"].Put(Root(version) + app + ".txt", string.Concat(foreign.Select(f => f + "|" + Md5(evil) + "\n")) + own + "|" + Md5(Bytes("new")) + "\n");
        var updater = Attach();

        updater.UpdateGame(app, version);
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(5);

        Assert.Equal(["fail " + app, "complete " + app], Slots.Outcomes);
        Assert.Equal(before, ContentFilesInPersistent().Select(f => (f, ReadPersistent(f))).ToArray());
        foreach (var path in foreign.Where(f => !f.StartsWith("data.db", StringComparison.Ordinal) && f != app + ".txt"))
        {
            Assert.Equal("kept", ReadPersistent(path));
        }

        Assert.Equal("kept", SQLite.Instance.GetValue("mainapp", "probe", ""));
        // A journal may exist because SQLite made it, so its presence proves nothing; only the
        // served bytes inside it would.
        Assert.False(File.Exists(InPersistent("data.db-journal")) && File.ReadAllBytes(InPersistent("data.db-journal")).SequenceEqual(evil));

        var refusals = Logged(LogLevel.Error).Where(l => l.StartsWith($"AppUpdateAndDownloader>> {app}.txt: entry \"", StringComparison.Ordinal)).ToArray();
        Assert.Equal(foreign.Length, refusals.Length);
        Assert.All(foreign, f => Assert.Contains(refusals, r => r.Contains($"\"{f}\" refused for {app}: ", StringComparison.Ordinal)));
        Assert.Contains(refusals, r => r.Contains("belongs to no content", StringComparison.Ordinal));
        Assert.Empty(Server.HitsOn("s1", own));
    }

    [Theory]
    [InlineData("html")]
    [InlineData("gzip-unasked")]
    [InlineData("unknown-encoding")]
    public void AnswerThatIsNoFileList_IsRefused_AndTheOldListStays(string kind)
    {
        ServeHost(NewFiles);
        // The page contains a bar on purpose, so a check that merely looks for the separator would
        // not be enough to turn it away.
        var html = "<!DOCTYPE html>\n<html><body>Welcome to our portal | sign in</body></html>\n";
        var server = Server["s1"];
        switch (kind)
        {
            case "html":
                server.Put(Root(3) + "mainapp.txt", html);
                break;
            case "gzip-unasked":
                // A gzipped page that is no list, and no header to say so, is refused by its content.
                server.Put(Root(3) + "mainapp.txt", Gzip(Bytes(html)));
                break;
            default:
                // The body is still the valid list from ServeHost. Only the declared encoding is
                // one the updater does not decode, and that alone must refuse the answer.
                server.Encodings[Root(3) + "mainapp.txt?"] = "compress";
                break;
        }

        WritePersistent("mainapp.txt", "mainapp/old.abpack|" + Md5(Bytes("old")) + "\n");
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(5);

        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        Assert.Equal("mainapp/old.abpack|" + Md5(Bytes("old")) + "\n", ReadPersistent("mainapp.txt"));
        Assert.Equal(["mainapp.txt"], ContentFilesInPersistent());
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("AppUpdateAndDownloader>> the file list of mainapp", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("br")]
    public void ListCompressedWithoutBeingAsked_IsDecoded_AndStoredAsText(string encoding)
    {
        ServeHost(NewFiles);
        Server["s1"].Put(Root(3) + "mainapp.txt", Compress(encoding, Bytes(FileList(NewFiles))));
        // The encoding is declared for the list fetch only, by the question mark. The stored list
        // must be the decoded text, since later passes read it back as the old list.
        Server["s1"].Encodings[Root(3) + "mainapp.txt?"] = encoding;
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal(FileList(NewFiles), ReadPersistent("mainapp.txt"));
    }

    /// <summary>
    /// An underscore copy is kept only if its content matches the digest in the new list. The first
    /// file is therefore not requested at all, the half copy of the second is fetched anew, and
    /// copies the list does not name are deleted from mainapp, mainappraw and bytes.
    /// </summary>
    [Fact]
    public void TemporaryCopiesOfEarlierPasses_AreReusedWhenListed_AndRemovedOtherwise()
    {
        ServeHost(NewFiles);
        foreach (var (path, _) in NewFiles)
        {
            WritePersistent(path, "old");
        }

        WritePersistent("mainapp.txt", FileList(NewFiles.Select(f => (f.Path, "old")).ToArray()));

        // What failed or cancelled passes left: a complete copy of a listed file, a stale one, and copies of files
        // the list no longer names; another app's leftovers are not this pass's to touch.
        WritePersistent(NewFiles[0].Path + "_", NewFiles[0].Text);
        WritePersistent(NewFiles[1].Path + "_", "half");
        WritePersistent("mainapp/gone.abpack_", "gone");
        WritePersistent("mainappraw/deep/old.txt_", "old");
        WritePersistent("bytes/removed.dll.bytes_", "removed");
        WritePersistent("puzzle/other.abpack_", "the sub-app's");
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.All(NewFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Path)));
        Assert.Empty(Server.HitsOn("s1", NewFiles[0].Path));
        Assert.Equal(["puzzle/other.abpack_"], ContentFilesInPersistent().Where(f => f.EndsWith('_')));
    }

    /// <summary>
    /// The switch comes above 30 changed files: with no old list all files count as changed, so 30
    /// are fetched one by one and 31 come as one package. The host fetches singly even at 31.
    /// </summary>
    [Theory]
    [InlineData("puzzle", 30, false)]
    [InlineData("puzzle", 31, true)]
    [InlineData("mainapp", 31, false)]
    public void ManyChangedFiles_SwitchASubAppToItsPackage_NeverTheHost(string app, int count, bool package)
    {
        var version = app == "mainapp" ? 3 : 5;
        var files = Enumerable.Range(0, count).Select(i => ($"{app}/file{i:00}.abpack", "content " + i)).ToArray();
        Serve("s1", version, app, files);
        var bundle = Zip([.. files.Select(f => (f.Item1, f.Item2))]);
        Server["s1"].Put(Root(version) + app + ".zip", bundle);
        // The raw package holds just a folder entry, so the files compared below can only come
        // from the main package.
        Server["s1"].Put(Root(version) + app + "raw.zip", Zip(($"{app}raw/", "")));
        var updater = Attach();

        updater.UpdateGame(app, version);
        RunUntil(() => Slots.Outcomes.Length > 0, 6000);

        Assert.Equal(["complete " + app], Slots.Outcomes);
        Assert.All(files, f => Assert.Equal(f.Item2, ReadPersistent(f.Item1)));
        var packageHits = Server.HitsOn("s1", app + ".zip");
        // Only single files have a name starting with file, so this count leaves out the probe,
        // the list and both packages.
        var fileHits = Server.Hits.Count(h => h.Path.Contains("/file", StringComparison.Ordinal));
        Assert.Equal(package ? 1 : 0, packageHits.Length);
        Assert.Equal(package ? 0 : count, fileHits);
        Assert.Equal(package, SentEvents().Any(e => e.StartsWith("download_completed sub_app_id=" + app + " download_from=" + Server.Url("s1") + " pre_cache=no download_time=", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("probe")]
    [InlineData("list")]
    [InlineData("group")]
    public void CancelAtAnyStep_EndsSilently_AndTheNextPassFinishes(string step)
    {
        foreach (var (path, _) in NewFiles)
        {
            WritePersistent(path, "old");
        }

        WritePersistent("mainapp.txt", FileList(NewFiles.Select(f => (f.Path, "old")).ToArray()));
        ServeHost(NewFiles);
        // An exclamation mark selects the request without a query, the probe, and a question mark
        // the one with a query, the list fetch. Any other step holds the first content file.
        var holdPath = step switch
        {
            "probe" => Root(3) + "mainapp.txt!",
            "list" => Root(3) + "mainapp.txt?",
            _ => Root(3) + NewFiles[0].Path,
        };
        var hold = Server["s1"].HoldOn(holdPath);
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntilHeld(hold, step);
        if (step == "group")
        {
            // Cancelling before the other three have arrived would make the number of leftovers
            // depend on timing.
            RunUntil(() => NewFiles.Skip(1).All(f => File.Exists(InPersistent(f.Path) + "_")), what: "the other files arrive");
        }

        updater.CancelDownload();
        hold.Release();
        // The held answer is released only after the cancel, and these frames let it come in; it
        // must not revive the pass or call a slot.
        RunFrames(40);

        Assert.Empty(Slots.Outcomes);
        Assert.All(NewFiles, f => Assert.Equal("old", ReadPersistent(f.Path)));
        Assert.False(DownloadSingleFilesExists());
        var leftovers = NewFiles.Count(f => File.Exists(InPersistent(f.Path) + "_"));
        Assert.Equal(step == "group" ? NewFiles.Length - 1 : 0, leftovers);

        Server["s1"].Holds.Clear();
        var before = Server.Hits.Count;
        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.All(NewFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Path)));
        Assert.Equal(FileList(NewFiles), ReadPersistent("mainapp.txt"));
        var contentFetches = Server.Hits.Skip(before).Count(h => !h.Path.EndsWith("mainapp.txt", StringComparison.Ordinal));
        // After a cancel in the group, three copies are reused and one file is fetched; after a
        // cancel at the probe or list nothing had arrived, so all four are.
        Assert.Equal(step == "group" ? 1 : NewFiles.Length, contentFetches);
    }

    [Fact]
    public void TemporaryCopiesLeftCompleteByAnInterruptedPass_AreMovedInWithoutFetching()
    {
        // A pass that stopped during its moves: two files replaced, two waiting beside, the old list still there.
        ServeHost(NewFiles);
        for (var i = 0; i < NewFiles.Length; i++)
        {
            // The first two files already hold the new text in place, though the old list still
            // gives their old digests. The other two have the old text in place and the new text
            // in the copy beside it.
            WritePersistent(NewFiles[i].Path + (i < 2 ? "" : "_"), NewFiles[i].Text);
            if (i >= 2)
            {
                WritePersistent(NewFiles[i].Path, "old");
            }
        }

        WritePersistent("mainapp.txt", FileList(NewFiles.Select(f => (f.Path, "old")).ToArray()));
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.All(NewFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Path)));
        Assert.Equal(FileList(NewFiles), ReadPersistent("mainapp.txt"));
        // The two requests are the probe and the list, so the pass finished from what was on disk.
        Assert.Equal(2, Server.HitsOn("s1").Length);
        Assert.Contains("替换临时文件..." + InPersistent(NewFiles[3].Path), Logged(LogLevel.Debug));
    }

    [Fact]
    public void UpdatesSwitchedOff_CompleteAfterAFrame_WithoutAsking()
    {
        Configure(updateMode: false);
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        // Completion must not come from inside UpdateGame, so a caller can still finish its own
        // work before the slot is called.
        Assert.Empty(Slots.Calls);
        RunFrames(2);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Empty(Server.Hits);
    }

    /// <summary>
    /// The replacement ignores case and covers each occurrence, so levelLevel is reported as
    /// roomroom. It applies to the analytics events only: slots, requests and paths on disk keep
    /// the real id.
    /// </summary>
    [Fact]
    public void SubAppIds_HaveLevelReplacedByRoom()
    {
        Serve("s1", 4, "levelLevel", [("levelLevel/a.abpack", "a")]);
        var updater = Attach();

        updater.UpdateGame("levelLevel", 4);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete levelLevel"], Slots.Outcomes);
        Assert.Equal(["update_start sub_app_id=roomroom", "update_completed sub_app_id=roomroom"], SentEvents());
        Assert.Equal("a", ReadPersistent("levelLevel/a.abpack"));
    }

    private static bool DownloadSingleFilesExists() => CustomDownloader.DownloadSingleFiles.IsInited();

    private void ServeHost((string Path, string Text)[] files) => Serve("s1", 3, AppUpdateAndDownloader.MAINAPP, files);

    /// <summary>
    /// The list is built from the same texts as the files, so its digests match. A test that wants
    /// a mismatch has to replace a file or the list on the server after this call.
    /// </summary>
    private void Serve(string mount, int version, string app, (string Path, string Text)[] files)
    {
        var server = Server[mount];
        foreach (var (path, text) in files)
        {
            server.Put(Root(version) + path, text);
        }

        server.Put(Root(version) + app + ".txt", FileList(files));
    }
}
