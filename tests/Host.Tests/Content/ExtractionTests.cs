/*
 * Drives the updater's two extraction entry points, InitGame for the host content and InitSubApp
 * for the sub-apps shipped with the build, from shipped packages to files in the persistent root.
 * A test configures versions and names, writes the shipped files, attaches the updater to Slots,
 * starts it and runs frames until Slots records an outcome. It then compares three things that
 * must agree: the files on disk, the version marks in Preferences and the recorded calls. The
 * marks decide whether a later run extracts again, so the failure cases check that they stay at 0.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>Extraction of the shipped host content and shipped sub-app packages into the persistent root, on each platform branch.</summary>
public sealed class ExtractionTests : UpdaterTest
{
    /// <summary>
    /// The order matters: ShipHost packs entry 0 into bytes.zip, 1 into mainapp.zip and 2 into
    /// mainappraw.zip, and the same three make up the shipped list.
    /// </summary>
    private static readonly (string Path, string Text)[] HostFiles =
    [
        ("bytes/game.dll.bytes", "code"),
        ("mainapp/mainapp_mainpage.abpack", "main page"),
        ("mainappraw/intro.txt", "raw"),
    ];

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.Desktop)]
    public void HostContent_ThroughWebRequests_IsUnpackedAndItsListWritten(RuntimePlatform platform)
    {
        UsePlatform(platform);
        Configure(resVersion: 7);
        ShipHost();
        var updater = Attach();

        updater.InitGame();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal(["bytes/game.dll.bytes", "mainapp.txt", "mainapp/mainapp_mainpage.abpack", "mainappraw/intro.txt"], ContentFilesInPersistent());
        Assert.All(HostFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Path)));
        Assert.Equal(FileList(HostFiles), ReadPersistent("mainapp.txt"));
        Assert.Equal(7, Preferences.GetInt("MiniVersion", 0));
        // The packages are taken one after another in this order, which the cancellation test
        // relies on when it waits for the file from bytes.zip.
        Assert.Equal(
            ["CopyFile: " + Shipped + "/bytes.zip", "CopyFile: " + Shipped + "/mainapp.zip", "CopyFile: " + Shipped + "/mainappraw.zip"],
            Logged(LogLevel.Debug).Where(l => l.StartsWith("CopyFile: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void SameShippedVersion_CompletesBeforeInitGameReturns()
    {
        Configure(resVersion: 4);
        WritePersistent("mainapp.txt", "already there");
        // The stored version equals the configured one, so there is nothing to extract, and
        // nothing is shipped here that could be.
        Preferences.SetInt("MiniVersion", 4);
        var returned = false;
        var updater = Updater;
        // The handler notes whether InitGame had returned when it ran. A caller must therefore set
        // its handlers before calling InitGame, or it misses this completion.
        updater.OnComplete = name => Slots.Add((returned ? "after " : "before ") + name);

        updater.InitGame();
        returned = true;
        // A second completion arriving in a later frame would show up as an extra entry.
        RunFrames(3);

        Assert.Equal(["before mainapp"], Slots.Calls);
        Assert.Equal("already there", ReadPersistent("mainapp.txt"));
    }

    [Fact]
    public void NewShippedVersion_IsUnpackedOverTheOldContent_AndReplacesTheList()
    {
        Configure(resVersion: 2);
        WritePersistent("mainapp/mainapp_mainpage.abpack", "old page");
        // No shipped package holds this file. It has to survive, because a new version is unpacked
        // over the folder without clearing it first; only the list is replaced as a whole.
        WritePersistent("mainapp/kept.abpack", "kept");
        WritePersistent("mainapp.txt", "old list");
        Preferences.SetInt("MiniVersion", 1);
        ShipHost();
        var updater = Attach();

        updater.InitGame();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal("main page", ReadPersistent("mainapp/mainapp_mainpage.abpack"));
        Assert.Equal("kept", ReadPersistent("mainapp/kept.abpack"));
        Assert.Equal(FileList(HostFiles), ReadPersistent("mainapp.txt"));
        Assert.Equal(2, Preferences.GetInt("MiniVersion", 0));
    }

    [Fact]
    public void Ios_CopiesTheShippedFolder_SkippingMetaAndSingleBundleManifests_AndMarksLocalSubApps()
    {
        UsePlatform(RuntimePlatform.IPhonePlayer);
        // Names and versions are paired by position, so puzzle is 5, paint 6 and cars 7. Paint is
        // missing from the local names, and its mark therefore stays 0.
        Configure(resVersion: 3, iosLocalPro: "puzzle,cars", subappName: ["puzzle", "paint", "cars"], subappVersion: [5, 6, 7]);
        WriteShipped("mainapp.txt", Bytes("list"));
        WriteShipped("config.json", Bytes("{}"));
        WriteShipped("mainapp/mainapp_mainpage.abpack", Bytes("page"));
        WriteShipped("mainapp/mainapp_mainpage.abpack.meta", Bytes("editor data"));
        // A manifest named after its folder is copied, while the one named after a single bundle,
        // below, is left out along with the .meta file.
        WriteShipped("mainapp/mainapp.manifest", Bytes("folder manifest"));
        WriteShipped("mainapp/mainapp_mainpage.manifest", Bytes("bundle manifest"));
        WriteShipped("mainapp/deep/inner.abpack", Bytes("inner"));
        var updater = Attach();

        updater.InitGame();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal(
            ["config.json", "mainapp.txt", "mainapp/deep/inner.abpack", "mainapp/mainapp.manifest", "mainapp/mainapp_mainpage.abpack"],
            ContentFilesInPersistent());
        Assert.Equal((5, 0, 7), (Preferences.GetInt("install_app_puzzle", 0), Preferences.GetInt("install_app_paint", 0), Preferences.GetInt("install_app_cars", 0)));
        Assert.Equal(3, Preferences.GetInt("MiniVersion", 0));
    }

    [Fact]
    public void ShippedListUnreadable_StillCompletes_ButMarksNothingExtracted()
    {
        Configure(resVersion: 5);
        // The package is there but mainapp.txt is not. Without the list nothing is unpacked, yet
        // completion is still reported so that the caller can go on; the mark stays 0, and the
        // next run tries again.
        WriteShipped("mainapp.zip", Zip(("mainapp/a.abpack", "a")));
        var updater = Attach();

        updater.InitGame();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Empty(ContentFilesInPersistent());
        Assert.Equal(0, Preferences.GetInt("MiniVersion", 0));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("the shipped content is not extracted", StringComparison.Ordinal));
    }

    [Fact]
    public void PackageMissingFromTheBuild_IsSkippedQuietly()
    {
        Configure(resVersion: 5);
        ShipHost();
        // A missing package, unlike an unreadable list or a refused entry, does not fail the
        // extraction: the other two are unpacked, the full list is written and the version is
        // marked.
        File.Delete(InShipped("bytes.zip"));
        var updater = Attach();

        updater.InitGame();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal(["mainapp.txt", "mainapp/mainapp_mainpage.abpack", "mainappraw/intro.txt"], ContentFilesInPersistent());
        Assert.Equal(5, Preferences.GetInt("MiniVersion", 0));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("mainapp/../../escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("C:/escaped.txt")]
    [InlineData("..\\escaped.txt")]
    public void PackageWithAnEntryOutsideItsFolder_IsRefusedWhole(string entry)
    {
        Configure(resVersion: 5);
        ShipHost();
        // This replaces the package ShipHost wrote, so it has to come after it. The good entry
        // stands before the bad one and must still be absent afterwards, which an unpacker that
        // stopped only on reaching the bad entry would not achieve.
        WriteShipped("mainapp.zip", Zip(("mainapp/good.abpack", "good"), (entry, "evil")));
        var updater = Attach();

        updater.InitGame();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.False(File.Exists(InPersistent("mainapp/good.abpack")));
        Assert.False(File.Exists(Path.Combine(TempFolder, "escaped.txt")));
        // The system's temporary folder is shared, so a file of this name may exist for other
        // reasons; only the content "evil" counts as an escape.
        Assert.False(File.Exists("/tmp/escaped.txt") && File.ReadAllText("/tmp/escaped.txt") == "evil");
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("zip entry \"" + entry + "\" refused", StringComparison.Ordinal));
        Assert.Equal(0, Preferences.GetInt("MiniVersion", 0));
        Assert.False(File.Exists(InPersistent("mainapp.txt")));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void ShippedSubApps_ReportAQuarterPerPackage_AndAreMarkedInstalled(RuntimePlatform platform)
    {
        UsePlatform(platform);
        // The space after the comma in the Android names must not become part of a name. The
        // sub-apps are listed in another order than the local names, so versions have to be found
        // by name: puzzle 4, cars 3.
        Configure(resVersion: 9, androidLocalPro: "puzzle, cars", iosLocalPro: "puzzle,cars", subappName: ["cars", "puzzle"], subappVersion: [3, 4]);
        ShipSubApp("puzzle");
        ShipSubApp("cars", raw: false);
        var updater = Attach();

        updater.InitSubApp();
        RunUntil(() => Slots.Outcomes.Length > 0);

        // Two sub-apps with two packages each, main and raw, make four steps of 0.25. Cars ships
        // no raw package, but its step is still counted.
        Assert.Equal(["progress 0.25", "progress 0.5", "progress 0.75", "progress 1", "complete AllSubApp"], Slots.Calls);
        Assert.Equal(
            ["cars.txt", "cars/cars.abpack", "puzzle.txt", "puzzle/puzzle.abpack", "puzzleraw/readme.txt"],
            ContentFilesInPersistent());
        Assert.Equal(FileList(("puzzle/puzzle.abpack", "puzzle")), ReadPersistent("puzzle.txt"));
        Assert.Equal((4, 3), (Preferences.GetInt("install_app_puzzle", 0), Preferences.GetInt("install_app_cars", 0)));
        Assert.Equal(9, Preferences.GetInt("SubAppMiniVersion", 0));
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        Assert.Contains("####Extract: Exists install_app_puzzle ---- 3", Logged(LogLevel.Debug));
        var copyLog = platform == RuntimePlatform.Android ? "start copy sub app" + Shipped + "/puzzleraw.zip" : "####Extract: IOS CopyFile --- puzzleraw";
        Assert.Contains(copyLog, Logged(LogLevel.Debug));
    }

    [Fact]
    public void SubAppsOfAnotherBuild_AreDeleted_AndExtractedAgain_WhileCurrentOnesAreLeftAlone()
    {
        // Three states side by side: puzzle is installed as 1 but shipped as 2, cars matches at 5,
        // and paint is not shipped at all but has left a package file behind.
        Configure(androidLocalPro: "puzzle,cars", subappName: ["puzzle", "cars", "paint"], subappVersion: [2, 5, 1]);
        WritePersistent("puzzle.txt", "old list");
        WritePersistent("puzzle/old.abpack", "old");
        Preferences.SetInt("install_app_puzzle", 1);
        WritePersistent("cars.txt", "cars list");
        WritePersistent("cars/cars.abpack", "cars");
        Preferences.SetInt("install_app_cars", 5);
        WritePersistent("paint.zip", "half a package");
        ShipSubApp("puzzle");
        ShipSubApp("cars");
        var updater = Attach();

        updater.InitSubApp();
        RunUntil(() => Slots.Outcomes.Length > 0);

        // The share per step still counts cars, 1 of 4, but an up-to-date app reports no steps.
        // Progress therefore ends at 0.5 before completion, so a caller must not wait for 1.
        Assert.Equal(["progress 0.25", "progress 0.5", "complete AllSubApp"], Slots.Calls);
        Assert.False(File.Exists(InPersistent("puzzle/old.abpack")));
        Assert.Equal("puzzle", ReadPersistent("puzzle/puzzle.abpack"));
        Assert.Equal("cars list", ReadPersistent("cars.txt"));
        Assert.False(File.Exists(InPersistent("paint.zip")));
        Assert.Equal(2, Preferences.GetInt("install_app_puzzle", 0));
        // One deletion for puzzle, whose version differs, and one for the leftovers of paint.
        Assert.Equal(2, Logged(LogLevel.Debug).Count(l => l == "####Extract: DeleteApp"));
        Assert.Contains("####Extract: Exists continue -- cars", Logged(LogLevel.Debug));
    }

    [Fact]
    public void ShippedSubAppThatDoesNotUnpack_IsNotMarkedInstalled()
    {
        Configure(androidLocalPro: "puzzle", subappName: ["puzzle"], subappVersion: [2]);
        ShipSubApp("puzzle");
        // Only the main package is broken; the raw one is sound. Progress still reaches 1 and
        // completion is reported, so success can be read only from the list file and the install
        // mark.
        WriteShipped("puzzle.zip", Bytes("this is no zip"));
        var updater = Attach();

        updater.InitSubApp();
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["progress 0.5", "progress 1", "complete AllSubApp"], Slots.Calls);
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
        Assert.False(updater.IsAppIsInstalled("puzzle"));
        Assert.Equal(0, Preferences.GetInt("install_app_puzzle", 0));
    }

    [Fact]
    public void CancelledExtraction_MarksNothing_AndTheNextRunExtractsAgain()
    {
        Configure(resVersion: 4, androidLocalPro: "puzzle", subappName: ["puzzle"], subappVersion: [2]);
        ShipHost();
        ShipSubApp("puzzle");
        var updater = Attach();

        updater.InitGame();
        // The file from bytes.zip, the first of three packages, is on disk at this point, so the
        // cancellation falls in the middle of the host content.
        RunUntil(() => File.Exists(InPersistent("bytes/game.dll.bytes")));
        updater.CancelDownload();
        // Cancelling ends the run in progress but does not disable the updater: a new extraction
        // can start straight away.
        updater.InitSubApp();
        RunUntil(() => Slots.Progress.Count > 0);
        updater.CancelDownload();
        RunFrames(10);

        // The single entry is the first of puzzle's two packages. Neither cancelled run reports
        // completion, and the ten frames before this would have let a late one through.
        Assert.Equal(["progress 0.5"], Slots.Calls);
        Assert.False(File.Exists(InPersistent("mainapp.txt")));
        Assert.False(File.Exists(InPersistent("puzzle.txt")));
        Assert.Equal((0, 0), (Preferences.GetInt("MiniVersion", 0), Preferences.GetInt("install_app_puzzle", 0)));

        Slots.Clear();
        updater.InitGame();
        RunUntil(() => Slots.Outcomes.Length > 0);
        updater.InitSubApp();
        // Outcomes keeps growing after Clear, so the second completion is awaited as a count above
        // 1.
        RunUntil(() => Slots.Outcomes.Length > 1);

        Assert.Equal(["complete mainapp", "progress 0.5", "progress 1", "complete AllSubApp"], Slots.Calls);
        Assert.All(HostFiles, f => Assert.Equal(f.Text, ReadPersistent(f.Path)));
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        Assert.Equal((4, 2), (Preferences.GetInt("MiniVersion", 0), Preferences.GetInt("install_app_puzzle", 0)));
    }

    [Fact]
    public void DeleteApp_RemovesTheLowerCaseName_AndRefusesNamesThatLeaveTheRoot()
    {
        foreach (var file in new[] { "puzzle.txt", "puzzle/a.abpack", "puzzleraw/b.txt", "puzzle.zip", "puzzleraw.zip", "other.txt" })
        {
            WritePersistent(file, "x");
        }

        WriteFile(Path.Combine(TempFolder, "outside.txt"), Bytes("keep"));
        Preferences.SetInt("install_app_puzzle", 3);
        var updater = Updater;

        updater.DeleteApp("PuZZle");
        // Joined with ".txt", this name would point at the file written above the persistent root,
        // which must survive.
        updater.DeleteApp("../outside");
        updater.DeleteApp("..");

        Assert.Equal(["other.txt"], ContentFilesInPersistent());
        Assert.True(File.Exists(Path.Combine(TempFolder, "outside.txt")));
        // DeleteApp removes files only; the install mark keeps its value.
        Assert.Equal(3, Preferences.GetInt("install_app_puzzle", 0));
        Assert.Equal(2, Logged(LogLevel.Error).Count(l => l.StartsWith("AppUpdateAndDownloader>> DeleteApp refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row is the app being extracted, the package that is altered and an entry that lies
    /// inside the root but is not the app's. The host may not overwrite its data, preferences, logs
    /// or a sub-app, and a sub-app may not touch host code, the configuration or another sub-app.
    /// </summary>
    [Theory]
    [InlineData("mainapp", "mainapp.zip", "data.db")]
    [InlineData("mainapp", "bytes.zip", "preferences.json")]
    [InlineData("mainapp", "mainappraw.zip", "logs/playhouse.log")]
    [InlineData("mainapp", "mainapp.zip", "puzzle/puzzle.abpack")]
    [InlineData("puzzle", "puzzle.zip", "bytes/Assembly-Gamecode.dll.bytes")]
    [InlineData("puzzle", "puzzleraw.zip", "config.json")]
    [InlineData("puzzle", "puzzle.zip", "cars/cars.abpack")]
    public void ShippedPackageWithAFileItsAppDoesNotOwn_IsNotExtracted(string app, string package, string entry)
    {
        Configure(resVersion: 5, androidLocalPro: "puzzle", subappName: ["puzzle"], subappVersion: [2]);
        ShipHost();
        ShipSubApp("puzzle");
        var own = app == "mainapp" ? "mainapp/good.abpack" : "puzzle/good.abpack";
        WriteShipped(package, Zip((own, "good"), (entry, "evil")));
        var updater = Attach();

        if (app == "mainapp")
        {
            updater.InitGame();
        }
        else
        {
            updater.InitSubApp();
        }

        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.False(File.Exists(InPersistent(own)));
        // The file may exist legitimately, so its content is what shows whether the package wrote
        // it.
        Assert.False(File.Exists(InPersistent(entry)) && ReadPersistent(entry) == "evil");
        Assert.False(File.Exists(InPersistent(app + ".txt")));
        // The reason is taken from ContentOwnership itself, so the log has to carry the same
        // refusal for this app and entry, whatever its wording.
        Assert.Contains(Logged(LogLevel.Error), l => l == $"AppUpdateAndDownloader>> {package}: zip entry \"{entry}\" refused for {app}: {ContentOwnership.Refusal(app, entry)}");
        Assert.Equal(0, Preferences.GetInt(app == "mainapp" ? "MiniVersion" : "install_app_puzzle", 0));
    }

    /// <summary>
    /// Ships a complete, valid set. Tests that need a broken one delete or overwrite a package
    /// after this call.
    /// </summary>
    private static void ShipHost()
    {
        WriteShipped("mainapp.txt", Bytes(FileList(HostFiles)));
        WriteShipped("bytes.zip", Zip(HostFiles[0]));
        WriteShipped("mainapp.zip", Zip(HostFiles[1]));
        WriteShipped("mainappraw.zip", Zip(HostFiles[2]));
    }

    /// <summary>
    /// The list names only the .abpack, whose text is the app's name; the raw file is shipped
    /// without being listed.
    /// </summary>
    private static void ShipSubApp(string name, bool raw = true)
    {
        WriteShipped(name + ".txt", Bytes(FileList((name + "/" + name + ".abpack", name))));
        WriteShipped(name + ".zip", Zip((name + "/" + name + ".abpack", name)));
        if (raw)
        {
            WriteShipped(name + "raw.zip", Zip((name + "raw/readme.txt", "raw")));
        }
    }
}
