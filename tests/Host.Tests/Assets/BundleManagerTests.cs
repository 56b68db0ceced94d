/*
 * Drives BundleManager with bundle files written under the test bed's shipped and persistent
 * roots, while the engine host is stepped by hand. A test writes its files, takes
 * BundleManager.Instance, asks for loads, and then runs frames until the callbacks have filled a
 * local variable or list. After that it checks the manager's tables, its slot count and the log
 * lines the bed has collected. The manager sits behind a static property, so the tests depend on a
 * fresh bed around each case. Files have to be on disk before the frame in which the manager opens
 * them.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Scenes;
using Playhouse.Host.Assets;
using Xunit;

namespace Playhouse.Host.Tests.Assets;

public sealed class BundleManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for every test case and disposes it afterwards,
    /// so no two cases share a bed.
    /// </summary>
    private readonly AssetTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Reads back the text that Ship stored, which tells a test which file a bundle came from. It
    /// throws for a bundle without an "id" text, such as the art bundles in the prefetch test.
    /// </summary>
    private static string Id(ContentBundle bundle) => bundle.LoadAsset<TextAsset>("id")!.Text;

    /// <summary>
    /// The path is relative to the shipped root. Tests also call this halfway through, to supply a
    /// missing file or replace a broken one before asking again.
    /// </summary>
    private void Ship(string path, string id) => AssetTestBed.Write(_bed.Shipped, path, AssetTestBed.TextBundle(id));

    /// <summary>
    /// Bundle and dependency names are relative to the manifest's own folder: "ui.abpack" inside
    /// the manifest "game/game" means "game/ui.abpack".
    /// </summary>
    private void ShipManifest(string manifestPath, params (string Bundle, string[] Dependencies)[] bundles)
        => AssetTestBed.Write(_bed.Shipped, manifestPath, AssetTestBed.ManifestBundle(bundles));

    /// <summary>
    /// Both callbacks append to the same list, so its count is the number of answered requests,
    /// whether loaded or failed, and its order is the order of the answers. With the tag "r" a
    /// success reads "r:LATE" and a failure "r:failed".
    /// </summary>
    private (List<string> Events, Action<ContentBundle> OnLoaded, Action OnFailed) Recorder(string tag)
    {
        var events = new List<string>();
        return (events, b => events.Add(tag + ":" + Id(b)), () => events.Add(tag + ":failed"));
    }

    [Fact]
    public void Instance_IsOneKeptObjectAndClampsTheSlotCount()
    {
        // This has to be read before Instance, because reading Instance creates the manager.
        Assert.False(BundleManager.IsInited);
        var manager = BundleManager.Instance;

        Assert.True(BundleManager.IsInited);
        Assert.Equal("[BundleManager]", manager.SceneObject.Name);
        Assert.Same(manager, BundleManager.Instance);
        Assert.Equal(5, manager.maxLoadingCount);

        // A second manager does not take over: after one frame its scene object is gone and
        // Instance still returns the first.
        var second = new SceneObject("other").AddComponent<BundleManager>();
        _bed.Host.Step();
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(manager, BundleManager.Instance);
    }

    /// <summary>
    /// The usable range is 1 to 20: 50 is cut to 20, while 0 and -3 are raised to 1, so at least
    /// one slot is left to load with.
    /// </summary>
    [Theory]
    [InlineData(50, 20)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void Create_ClampsMaxLoadingCount(int configured, int expected)
    {
        // A scene template sets the field before the creation hook runs; an inactive object holds the hook back.
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var manager = holder.AddComponent<BundleManager>();
        manager.maxLoadingCount = configured;
        holder.SetActive(true);

        Assert.Equal(expected, manager.maxLoadingCount);
    }

    [Fact]
    public void LoadAsset_LoadedPath_AnswersBeforeReturning()
    {
        Ship("mainapp/a.abpack", "A");
        var manager = BundleManager.Instance;
        ContentBundle? first = null;
        manager.LoadAsset("mainapp/a.abpack", b => first = b);
        Assert.True(_bed.Host.RunUntil(() => first is not null, 10));

        // No frame is stepped between this request and the check, so the callback has to run
        // inside LoadAsset. A deferred answer would leave the variable null and fail the
        // comparison.
        ContentBundle? again = null;
        manager.LoadAsset("mainapp/a.abpack", b => again = b);

        Assert.Same(first, again);
    }

    /// <summary>
    /// Requests for a path that is still loading join the load under way. The third differs only in
    /// case and must join it too.
    /// </summary>
    [Fact]
    public void ThreeRequestsInOneFrame_OpenTheFileOnceAndCallBackTheLastFirst()
    {
        Ship("mainapp/a.abpack", "A");
        var manager = BundleManager.Instance;
        var order = new List<string>();
        manager.LoadAsset("mainapp/a.abpack", b => order.Add("first:" + Id(b)));
        manager.LoadAsset("mainapp/a.abpack", b => order.Add("second:" + Id(b)));
        manager.LoadAsset("MAINAPP/A.abpack", b => order.Add("third:" + Id(b)));
        // The bundle is not loaded yet, so none of the three calls may have run its callback
        // before returning.
        Assert.Empty(order);

        Assert.True(_bed.Host.RunUntil(() => order.Count == 3, 10));

        // Waiting callbacks run newest first, so callers cannot count on being answered in the
        // order they asked.
        Assert.Equal(["third:A", "second:A", "first:A"], order);
        // One log line for three requests shows that the file was opened once, under the
        // lower-case path.
        Assert.Single(_bed.Find("bundleUrl>>>>> mainapp/a.abpack"));
        Assert.Empty(_bed.Find("already loaded"));
        // The request table and the slot count must both return to empty. A slot that stayed taken
        // would lower the number of later loads that can run side by side.
        Assert.Empty(manager.LoadingAssets);
        Assert.Equal(0, manager.CurrentCount);

        // Later requests come from the table, without the file.
        File.Delete(Path.Combine(_bed.Shipped, "mainapp/a.abpack"));
        ContentBundle? fromTable = null;
        manager.LoadAsset("mainapp/a.abpack", b => fromTable = b);
        Assert.NotNull(fromTable);
    }

    /// <summary>
    /// The file is written as "UI.abpack" and asked for as "UI.ABPACK", so on a case-sensitive file
    /// system the search for the file has to ignore case, as the table lookup does.
    /// </summary>
    [Fact]
    public void PathsDifferingInCase_NameTheSameBundle_WhateverCaseTheFileHas()
    {
        Ship("Game/UI.abpack", "UI");
        var manager = BundleManager.Instance;
        ContentBundle? loaded = null;
        manager.LoadAsset("Game/UI.ABPACK", b => loaded = b);
        Assert.True(_bed.Host.RunUntil(() => loaded is not null, 10));

        Assert.Same(loaded, manager.GetBundle("game/ui.abpack"));
        Assert.Same(loaded, manager.GetBundle("GAME/ui.abpack"));
        // Disposing under yet another spelling removes the same entry and destroys the bundle at
        // once, without a frame in between.
        manager.DisposeAsset("GAME/UI.abpack");
        Assert.Null(manager.GetBundle("game/ui.abpack"));
        Assert.False(loaded!.IsAlive);
    }

    /// <summary>
    /// The manifest path is the bundle's folder followed by the last folder name again:
    /// "a/b/c.abpack" lies in "a/b", which gives "a/b/b". The bundle's own file name plays no part.
    /// Empty segments are dropped, so "x//y" counts as "x/y", and a path with no folder left falls
    /// back to the root manifest.
    /// </summary>
    [Theory]
    [InlineData("mainapp/mainapp_mainpage.abpack", "mainapp/mainapp")]
    [InlineData("a/b/c.abpack", "a/b/b")]
    [InlineData("x//y/z.abpack", "x/y/y")]
    [InlineData("a.abpack", BundleManager.RootManifestName)]
    [InlineData("/a.abpack", BundleManager.RootManifestName)]
    public void GetManifestUrlByBundleUrl_FolderAndItsOwnName(string path, string manifest)
        => Assert.Equal(manifest, BundleManager.Instance.GetManifestUrlByBundleUrl(path));

    [Fact]
    public void BundleWithoutFolder_UsesTheRootManifestAndItsNeighbours()
    {
        ShipManifest(BundleManager.RootManifestName, ("a.abpack", ["b.abpack"]), ("b.abpack", []));
        Ship("a.abpack", "A");
        Ship("b.abpack", "B");
        var manager = BundleManager.Instance;
        ContentBundle? loaded = null;
        manager.LoadAsset("a.abpack", b => loaded = b);
        Assert.True(_bed.Host.RunUntil(() => loaded is not null, 10));

        Assert.Equal("B", Id(manager.GetBundle("b.abpack")!));
        // With no folder there is no prefix to add, so the dependency keeps its bare name. The
        // lookup ignores case here as well.
        Assert.Equal(["b.abpack"], manager.GetDependBundles("A.abpack"));
        Assert.Contains(BundleManager.RootManifestName, manager.ManifestPaths);
    }

    [Fact]
    public void DoubleSlashPath_IsTreatedAsSingleSlashesWithItsFoldersManifest()
    {
        ShipManifest("x/y/y", ("z.abpack", ["dep.abpack"]), ("dep.abpack", []));
        Ship("x/y/z.abpack", "Z");
        Ship("x/y/dep.abpack", "DEP");
        var manager = BundleManager.Instance;
        ContentBundle? loaded = null;
        manager.LoadAsset("x//y/z.abpack", b => loaded = b);
        Assert.True(_bed.Host.RunUntil(() => loaded is not null, 10));

        Assert.Equal("Z", Id(loaded!));
        // The bundle is recorded under the cleaned path, so a request with a double slash and a
        // lookup with a single one meet at the same entry.
        Assert.Same(loaded, manager.GetBundle("x/y/z.abpack"));
        Assert.NotNull(manager.GetBundle("x/y/dep.abpack"));
        Assert.Contains("x/y/y", manager.ManifestPaths);
    }

    /// <summary>
    /// Dependencies are resolved through several levels, deepest first. Here main needs ui, and ui
    /// needs font and sound, which gives the order font, sound, ui, main.
    /// </summary>
    [Fact]
    public void Dependencies_LoadBeforeTheBundle_OneFilePerFrame_InManifestOrder()
    {
        // "Sound.abpack" is listed with a capital as a dependency but in lower case as a bundle;
        // both must come out as "game/sound.abpack".
        ShipManifest("game/game", ("main.abpack", ["ui.abpack"]), ("ui.abpack", ["font.abpack", "Sound.abpack"]), ("font.abpack", []), ("sound.abpack", []));
        foreach (var name in new[] { "main", "ui", "font", "sound" })
        {
            Ship($"game/{name}.abpack", name);
        }

        var manager = BundleManager.Instance;
        var loadedAtFrame = new Dictionary<string, int>();
        // Stores the first frame in which each path is seen as loaded. TryAdd leaves the earlier
        // number in place when the path turns up again in later frames.
        void Note(int frame)
        {
            foreach (var path in manager.LoadedPaths)
            {
                loadedAtFrame.TryAdd(path, frame);
            }
        }

        _bed.Host.Loop.FrameEnded += loop => Note(loop.FrameCount);
        ContentBundle? main = null;
        manager.LoadAsset("game/main.abpack", b => main = b);
        // Catches anything loaded inside the LoadAsset call itself, before a frame has run.
        Note(0);
        Assert.True(_bed.Host.RunUntil(() => main is not null, 20));
        // One more frame gives Note a frame end after main has arrived, so main has an entry too.
        _bed.Host.Step();

        Assert.Equal(["game/font.abpack", "game/sound.abpack", "game/ui.abpack"], manager.GetDependBundles("game/main.abpack"));
        Assert.Equal(["game/font.abpack", "game/sound.abpack", "game/ui.abpack", "game/main.abpack"], loadedAtFrame.OrderBy(p => p.Value).Select(p => p.Key));
        // Four different frames for four bundles means one file per frame. It also backs the order
        // checked above: two bundles with the same frame number would tie, and the sort would then
        // just keep the dictionary's order.
        Assert.Equal(4, loadedAtFrame.Values.Distinct().Count());
        Assert.Single(_bed.Find("BundleManager>>> 加载依赖成功:game/sound.abpack"));
        Assert.Single(_bed.Find("BundleManager>>>>> 加载Manifest成功 :game/game"));
    }

    /// <summary>
    /// Once "mainapp/comm.abpack" is loaded, a dependency on another folder's "comm.abpack" is met
    /// by it and skipped, even though that folder has a file of its own.
    /// </summary>
    [Fact]
    public void HostCommonBundle_StandsInForAFoldersCommonBundle()
    {
        Ship("mainapp/comm.abpack", "HOSTCOMM");
        ShipManifest("game/game", ("main.abpack", ["comm.abpack", "ui.abpack"]), ("comm.abpack", []), ("ui.abpack", []));
        Ship("game/comm.abpack", "GAMECOMM");
        Ship("game/main.abpack", "MAIN");
        Ship("game/ui.abpack", "UI");
        var manager = BundleManager.Instance;
        var done = 0;
        // The common bundle must be completely loaded before the second request, since only a
        // loaded one can stand in.
        manager.LoadAsset("mainapp/comm.abpack", _ => done++);
        Assert.True(_bed.Host.RunUntil(() => done == 1, 10));

        manager.LoadAsset("game/main.abpack", _ => done++);
        Assert.True(_bed.Host.RunUntil(() => done == 2, 10));

        Assert.Null(manager.GetBundle("game/comm.abpack"));
        Assert.NotNull(manager.GetBundle("game/ui.abpack"));
        // The missing log line shows that the folder's own common bundle was not even tried,
        // rather than loaded and dropped.
        Assert.Empty(_bed.Find("BundleManager>>> 加载依赖:game/comm.abpack"));
    }

    [Fact]
    public void AnyLoadedCommonBundle_ServesOtherFolders_ButTheirOwnDependenciesStillLoad()
    {
        Ship("game2/comm.abpack", "G2COMM");
        ShipManifest("game1/game1", ("main.abpack", ["comm.abpack", "ui.abpack"]), ("comm.abpack", []), ("ui.abpack", []));
        Ship("game1/comm.abpack", "G1COMM");
        Ship("game1/main.abpack", "MAIN");
        Ship("game1/ui.abpack", "UI");
        var manager = BundleManager.Instance;
        var done = 0;
        manager.LoadAsset("game2/comm.abpack", _ => done++);
        Assert.True(_bed.Host.RunUntil(() => done == 1, 10));

        manager.LoadAsset("game1/main.abpack", _ => done++);
        Assert.True(_bed.Host.RunUntil(() => done == 2, 10));

        Assert.Null(manager.GetBundle("game1/comm.abpack"));
        Assert.NotNull(manager.GetBundle("game1/ui.abpack"));
    }

    /// <summary>
    /// Two requests share one attempt, so there are two failure callbacks but a single log line.
    /// The failure is not remembered: once the file exists, the same path loads normally.
    /// </summary>
    [Fact]
    public void MissingFile_FailsEveryWaitingRequest_AndIsTriedAgainNextTime()
    {
        var manager = BundleManager.Instance;
        var (events, onLoaded, onFailed) = Recorder("r");
        manager.LoadAsset("game/late.abpack", onLoaded, onFailed);
        manager.LoadAsset("game/late.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 2, 10));
        Assert.Equal(["r:failed", "r:failed"], events);
        Assert.Single(_bed.Find("BundleManager>>> 文件不存在:game/late.abpack"));
        Assert.Empty(manager.LoadingAssets);

        Ship("game/late.abpack", "LATE");
        manager.LoadAsset("game/late.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 3, 10));
        Assert.Equal("r:LATE", events[2]);
    }

    /// <summary>
    /// Four arbitrary bytes make the file exist but fail on opening as a zip archive, which is a
    /// different path from a missing file. The request table and the slot must still be cleared,
    /// and the same path must load after the file is replaced.
    /// </summary>
    [Fact]
    public void BrokenBundle_FailsWithALogLine_AndLoadsOnceRepaired()
    {
        AssetTestBed.Write(_bed.Shipped, "game/bad.abpack", [1, 2, 3, 4]);
        var manager = BundleManager.Instance;
        var (events, onLoaded, onFailed) = Recorder("r");
        manager.LoadAsset("game/bad.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 1, 10));

        Assert.Equal("r:failed", events[0]);
        Assert.Single(_bed.Find("game/bad.abpack", "not a zip archive"));
        Assert.Empty(manager.LoadingAssets);
        Assert.Equal(0, manager.CurrentCount);

        Ship("game/bad.abpack", "FIXED");
        manager.LoadAsset("game/bad.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 2, 10));
        Assert.Equal("r:FIXED", events[1]);
    }

    [Fact]
    public void BundleIndexThatIsNotUtf8_FailsEveryWaitingRequest_AndTheNextLoadsStillRun()
    {
        // The byte 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte
        // (those run from 0x80 to 0xBF), so the text cannot be decoded. The archive itself is
        // valid, which moves the failure past the zip check and into reading the index.
        var index = (byte[])[.. "{ \"format\": 1, \"assets\": [ { \"name\": \"i"u8, 0xC3, 0x28, .. "d\", \"type\": \"text\", \"entry\": \"id.txt\" } ] }"u8];
        using (var buffer = new MemoryStream())
        {
            // The archive writes its directory when it is disposed, so this block has to end
            // before the buffer is copied, and leaveOpen keeps the buffer usable until then.
            using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            {
                // An archive in create mode allows one open entry at a time, so the index entry is
                // closed before the text entry is created.
                using (var entry = zip.CreateEntry(ContentBundle.IndexEntryName).Open())
                {
                    entry.Write(index);
                }

                using var text = zip.CreateEntry("id.txt").Open();
                text.Write("X"u8);
            }

            AssetTestBed.Write(_bed.Shipped, "game/mangled.abpack", buffer.ToArray());
        }

        Ship("game/good.abpack", "GOOD");
        var manager = BundleManager.Instance;
        var (events, onLoaded, onFailed) = Recorder("r");
        manager.LoadAsset("game/mangled.abpack", onLoaded, onFailed);
        manager.LoadAsset("game/mangled.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 2, 10));

        Assert.Equal(["r:failed", "r:failed"], events);
        Assert.Empty(manager.LoadingAssets);
        Assert.Equal(0, manager.CurrentCount);
        // A different bundle loads afterwards, which shows that the failed read did not stop the
        // manager from working through new requests.
        manager.LoadAsset("game/good.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 3, 10));
        Assert.Equal("r:GOOD", events[2]);
    }

    /// <summary>
    /// A manifest or dependency that cannot be read costs only itself. Folder "a" has an unreadable
    /// manifest; folder "b" has a good one that names a broken, a missing and a working dependency.
    /// Both requested bundles must still load.
    /// </summary>
    [Fact]
    public void BrokenManifestOrDependency_BundleStillLoads()
    {
        AssetTestBed.Write(_bed.Shipped, "a/a", [9, 9, 9]);
        Ship("a/x.abpack", "X");
        ShipManifest("b/b", ("y.abpack", ["broken.abpack", "missing.abpack", "ok.abpack"]));
        AssetTestBed.Write(_bed.Shipped, "b/broken.abpack", [0]);
        Ship("b/y.abpack", "Y");
        Ship("b/ok.abpack", "OK");
        var manager = BundleManager.Instance;
        var (events, onLoaded, onFailed) = Recorder("r");
        manager.LoadAsset("a/x.abpack", onLoaded, onFailed);
        manager.LoadAsset("b/y.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 2, 20));

        // The list is sorted before comparing, because the order in which the two loads finish is
        // not part of this test.
        Assert.Equal(["r:X", "r:Y"], events.Order());
        Assert.DoesNotContain("a/a", manager.ManifestPaths);
        Assert.Single(_bed.Find("\"a/a\"", "not a zip archive"));
        Assert.Single(_bed.Find("BundleManager>>> 加载失败:b/broken.abpack"));
        // The working dependency is listed last, so its presence shows that the two failures
        // before it did not end the walk through the list.
        Assert.NotNull(manager.GetBundle("b/ok.abpack"));
        Assert.Null(manager.GetBundle("b/broken.abpack"));

        // Nothing was recorded for the broken manifest: once repaired, the next load of its folder uses it.
        ShipManifest("a/a", ("x2.abpack", ["dep.abpack"]));
        Ship("a/x2.abpack", "X2");
        Ship("a/dep.abpack", "DEP");
        manager.LoadAsset("a/x2.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 3, 20));
        Assert.NotNull(manager.GetBundle("a/dep.abpack"));
    }

    /// <summary>
    /// Both roots hold the same path with different ids, so the id that is read back tells which
    /// copy was opened. GetFileRealUrl must name that same copy.
    /// </summary>
    [Fact]
    public void PersistentCopy_WinsOverShippedContent()
    {
        Ship("game/a.abpack", "SHIPPED");
        AssetTestBed.Write(_bed.Persistent, "game/a.abpack", AssetTestBed.TextBundle("DOWNLOADED"));
        var manager = BundleManager.Instance;
        var (events, onLoaded, onFailed) = Recorder("r");
        manager.LoadAsset("game/a.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 1, 10));

        Assert.Equal("r:DOWNLOADED", events[0]);
        Assert.Equal(Path.Combine(_bed.Persistent, "game", "a.abpack"), manager.GetFileRealUrl("game/a.abpack"));
    }

    /// <summary>
    /// The cases climb out directly, after entering a folder, and behind a leading slash.
    /// "game/../../outside.abpack" enters one folder and climbs two, so it ends one level above the
    /// root.
    /// </summary>
    [Theory]
    [InlineData("../outside.abpack")]
    [InlineData("game/../../outside.abpack")]
    [InlineData("/../outside.abpack")]
    public void PathLeavingTheRoots_IsRefusedAndLogged(string path)
    {
        // A valid bundle is placed there, so opening it would give "r:OUT" instead of a failure.
        AssetTestBed.Write(_bed.Root, "outside.abpack", AssetTestBed.TextBundle("OUT"));
        var manager = BundleManager.Instance;
        var (events, onLoaded, onFailed) = Recorder("r");
        manager.LoadAsset(path, onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 1, 10));

        Assert.Equal("r:failed", events[0]);
        Assert.NotEmpty(_bed.Find("BundleManager>>> Refused a path that leads outside the content roots:"));
    }

    /// <summary>
    /// The dependency is taken relative to "game", so its two steps up end one level above the
    /// content root. It is skipped like any other failed dependency, and main still loads.
    /// </summary>
    [Fact]
    public void ManifestDependencyLeavingTheRoots_IsRefusedAndSkipped()
    {
        AssetTestBed.Write(_bed.Root, "evil.abpack", AssetTestBed.TextBundle("EVIL"));
        ShipManifest("game/game", ("main.abpack", ["../../evil.abpack"]));
        Ship("game/main.abpack", "MAIN");
        var manager = BundleManager.Instance;
        var (events, onLoaded, onFailed) = Recorder("r");
        manager.LoadAsset("game/main.abpack", onLoaded, onFailed);
        Assert.True(_bed.Host.RunUntil(() => events.Count == 1, 10));

        Assert.Equal("r:MAIN", events[0]);
        // This looks at the engine's own list of bundles, so a bundle that was opened but never
        // recorded by the manager would show up as well.
        Assert.DoesNotContain(ContentBundle.GetAllLoadedBundles(), b => b.Name.Contains("evil", StringComparison.Ordinal));
        Assert.Single(_bed.Find("Refused a path", "../../evil.abpack"));
    }

    /// <summary>
    /// Six requests compete for two slots. The count is sampled after each request and at each
    /// frame end, and the highest value must be exactly 2: a 3 would break the limit, a 1 would
    /// mean the second slot was never used.
    /// </summary>
    [Fact]
    public void SlotLimit_NoMoreLoadsPastTheirWaitThanAllowed()
    {
        for (var i = 0; i < 6; i++)
        {
            Ship($"game/b{i}.abpack", "B" + i);
        }

        var manager = BundleManager.Instance;
        // Set on the existing manager, so a change made after creation has to take effect.
        manager.maxLoadingCount = 2;
        var highest = 0;
        _bed.Host.Loop.FrameEnded += _ => highest = Math.Max(highest, manager.CurrentCount);
        var done = 0;
        for (var i = 0; i < 6; i++)
        {
            manager.LoadAsset($"game/b{i}.abpack", _ => done++);
            highest = Math.Max(highest, manager.CurrentCount);
        }

        Assert.True(_bed.Host.RunUntil(() => done == 6, 30));
        Assert.Equal(2, highest);
        Assert.Equal(0, manager.CurrentCount);
    }

    [Fact]
    public void DisposeAll_WithExclude_KeepsMatchingBundles_DropsWaitingRequestsSilently()
    {
        ShipManifest("game/game", ("x.abpack", ["dep.abpack"]), ("dep.abpack", []));
        Ship("mainapp/m.abpack", "M");
        Ship("game/x.abpack", "X");
        Ship("game/dep.abpack", "DEP");
        Ship("game/slow.abpack", "SLOW");
        var manager = BundleManager.Instance;
        var events = new List<string>();
        manager.LoadAsset("mainapp/m.abpack", b => events.Add(Id(b)));
        manager.LoadAsset("game/x.abpack", b => events.Add(Id(b)));
        Assert.True(_bed.Host.RunUntil(() => events.Count == 2, 10));
        var kept = manager.GetBundle("mainapp/m.abpack")!;
        var dropped = manager.GetBundle("game/x.abpack")!;

        // No frame runs between this request and DisposeAll, so it is still waiting when
        // everything is dropped. Neither of its callbacks may ever run.
        manager.LoadAsset("game/slow.abpack", _ => events.Add("slow"), () => events.Add("slow failed"));
        manager.DisposeAll(["mainapp/"]);
        // Several frames pass so that a late callback from the dropped load would have time to add
        // an event.
        _bed.Host.Step(5);

        Assert.Equal(2, events.Count);
        Assert.Empty(manager.LoadingAssets);
        Assert.Equal(0, manager.CurrentCount);
        Assert.Same(kept, manager.GetBundle("mainapp/m.abpack"));
        Assert.True(kept.IsAlive);
        Assert.Null(manager.GetBundle("game/x.abpack"));
        Assert.False(dropped.IsAlive);
        // Dependency records outlive the bundles: disposing everything, with or without an exclude
        // list, leaves what was read from the manifest in place.
        Assert.Equal(["game/dep.abpack"], manager.GetDependBundles("game/x.abpack"));

        manager.DisposeAll();
        Assert.Null(manager.GetBundle("mainapp/m.abpack"));
        Assert.False(kept.IsAlive);
        Assert.Empty(manager.LoadedPaths);
        Assert.Equal(["game/dep.abpack"], manager.GetDependBundles("game/x.abpack"));
    }

    /// <summary>
    /// The callback asks for the same path while its failure is still being reported. That request
    /// has to start a new load; if it joined the failed one, the newly written file would never be
    /// opened.
    /// </summary>
    [Fact]
    public void FailureCallbackThatAsksAgain_StartsAFreshLoad()
    {
        var manager = BundleManager.Instance;
        var events = new List<string>();
        var retried = false;
        manager.LoadAsset("game/late.abpack", b => events.Add(Id(b)), () =>
        {
            events.Add("failed");
            // Allows one retry only, so a second failure is recorded instead of looping.
            if (!retried)
            {
                retried = true;
                Ship("game/late.abpack", "LATE");
                manager.LoadAsset("game/late.abpack", b => events.Add(Id(b)), () => events.Add("failed again"));
            }
        });

        Assert.True(_bed.Host.RunUntil(() => events.Count == 2, 10));
        Assert.Equal(["failed", "LATE"], events);
    }

    /// <summary>
    /// Callbacks run newest first, so "second" is called first and disposes everything. The older
    /// request for the same bundle and the one for "b" are dropped without an answer.
    /// </summary>
    [Fact]
    public void DisposeAllFromACallback_DropsTheOtherRequestsAndKeepsTheCountSound()
    {
        Ship("game/a.abpack", "A");
        Ship("game/b.abpack", "B");
        var manager = BundleManager.Instance;
        var events = new List<string>();
        manager.LoadAsset("game/a.abpack", _ => events.Add("first"));
        manager.LoadAsset("game/a.abpack", b =>
        {
            events.Add("second");
            manager.DisposeAll();
        });
        manager.LoadAsset("game/b.abpack", _ => events.Add("b"));
        _bed.Host.Step(5);

        Assert.Equal(["second"], events);
        // A slot given back both by DisposeAll and by the interrupted load would bring this below
        // zero.
        Assert.Equal(0, manager.CurrentCount);
        Assert.Empty(manager.LoadingAssets);

        manager.LoadAsset("game/b.abpack", _ => events.Add("b again"));
        Assert.True(_bed.Host.RunUntil(() => events.Count == 2, 10));
    }

    /// <summary>
    /// Bundles are disposed only when the flag is set and the scene load is not additive. The three
    /// loads below run through flag off, flag on with an additive load, and flag on with a single
    /// load.
    /// </summary>
    [Fact]
    public void SingleSceneLoad_DisposesOnlyWhenAsked()
    {
        SceneManager.Register("Next", _ => { });
        Ship("game/a.abpack", "A");
        var manager = BundleManager.Instance;
        ContentBundle? loaded = null;
        manager.LoadAsset("game/a.abpack", b => loaded = b);
        Assert.True(_bed.Host.RunUntil(() => loaded is not null, 10));

        SceneManager.LoadNow("Next");
        Assert.Same(loaded, manager.GetBundle("game/a.abpack"));

        manager.disposeAssetsOnSceneLoad = true;
        SceneManager.LoadNow("Next", LoadSceneMode.Additive);
        Assert.Same(loaded, manager.GetBundle("game/a.abpack"));

        SceneManager.LoadNow("Next");
        // The manager outlives the scene change; only its bundles go.
        Assert.True(BundleManager.IsInited);
        Assert.Null(manager.GetBundle("game/a.abpack"));
        Assert.False(loaded!.IsAlive);
    }

    [Fact]
    public void LoadBundleManifest_AsyncForm_RecordsTheManifestAndClosesItsBundle()
    {
        ShipManifest("game/game", ("a.abpack", ["b.abpack"]));
        var manager = BundleManager.Instance;
        // An unknown bundle gives an empty list rather than null.
        Assert.Empty(manager.GetDependBundles("game/a.abpack"));
        var calls = 0;
        manager.LoadBundleManifest("game/game", () => calls++);
        Assert.True(_bed.Host.RunUntil(() => calls == 1, 10));

        Assert.Equal(["game/b.abpack"], manager.GetDependBundles("game/a.abpack"));
        // The manifest's own bundle is closed once its contents are recorded, and it never appears
        // among the loaded paths.
        Assert.Empty(ContentBundle.GetAllLoadedBundles());
        Assert.Empty(manager.LoadedPaths);

        // The manifest is already recorded, so the callback runs inside this call and no frame is
        // needed.
        manager.LoadBundleManifest("game/game", () => calls++);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The callback only says that the attempt is over, not that it worked: it also runs for
    /// "none/none", which does not exist. A caller that needs to know has to look in ManifestPaths.
    /// </summary>
    [Fact]
    public void LoadBundleManifest_AsyncForm_SharedOrMissing_AlwaysCompletes()
    {
        ShipManifest("game/game", ("a.abpack", ["b.abpack"]));
        var manager = BundleManager.Instance;
        var calls = new List<string>();
        manager.LoadBundleManifest("game/game", () => calls.Add("first"));
        manager.LoadBundleManifest("game/game", () => calls.Add("second"));
        manager.LoadBundleManifest("none/none", () => calls.Add("missing"));
        Assert.True(_bed.Host.RunUntil(() => calls.Count == 3, 10));
        // Further frames would let a callback that runs twice add a fourth entry.
        _bed.Host.Step(3);

        Assert.Equal(["first", "missing", "second"], calls.Order());
        Assert.Equal(["game/b.abpack"], manager.GetDependBundles("game/a.abpack"));
        Assert.DoesNotContain("none/none", manager.ManifestPaths);
        Assert.Empty(ContentBundle.GetAllLoadedBundles());
        Assert.Empty(_bed.Find("holds no"));
    }

    [Fact]
    public void BundleUnloadedBehindTheManagersBack_IsLoadedAgain()
    {
        Ship("game/a.abpack", "A");
        var manager = BundleManager.Instance;
        ContentBundle? first = null;
        manager.LoadAsset("game/a.abpack", b => first = b);
        Assert.True(_bed.Host.RunUntil(() => first is not null, 10));

        // This destroys the bundles through the engine without telling the manager, whose entry
        // now points at a dead object. GetBundle has to give null for it, and LoadAsset has to
        // open the file again instead of handing out the dead bundle.
        ContentBundle.UnloadAllBundles(true);
        Assert.Null(manager.GetBundle("game/a.abpack"));
        ContentBundle? second = null;
        manager.LoadAsset("game/a.abpack", b => second = b);
        Assert.True(_bed.Host.RunUntil(() => second is not null, 10));

        Assert.NotSame(first, second);
        Assert.True(second!.IsAlive);
    }

    /// <summary>
    /// A prefetch is only a head start. The later load must still pick the file that is current by
    /// then: "page" gets a newer copy in the persistent root and must show width 5 instead of 2,
    /// while "kept" is unchanged and stays at 3.
    /// </summary>
    [Fact]
    public void Prefetch_LogsNothing_AndTheLoadShowsTheFileAsItIsThen_EvenWhenAnUpdateReplacedIt()
    {
        // The picture's width marks the version, so a test can tell which file was decoded.
        static byte[] Art(int width) => new BundleWriter()
            .AddAsset(new BundleAssetInfo { Name = "art", Type = BundleAssetType.Sprite, Entry = "art.png" }, AssetTestBed.Png(width, 2))
            .ToArray();
        AssetTestBed.Write(_bed.Shipped, "game/page.abpack", Art(2));
        AssetTestBed.Write(_bed.Shipped, "game/kept.abpack", Art(3));
        var manager = BundleManager.Instance;
        var before = _bed.Messages.Count;

        manager.Prefetch("Game/Page.abpack");
        manager.Prefetch("game/kept.abpack");
        manager.Prefetch("game/missing.abpack");
        _bed.Host.Step(2);
        // Even the missing file adds no message; a failure is reported by a load, not by a
        // prefetch.
        Assert.Equal(before, _bed.Messages.Count);

        // The newer version lands in the persistent root after the prefetch read the shipped one.
        AssetTestBed.Write(_bed.Persistent, "game/page.abpack", Art(5));
        var widths = new Dictionary<string, int>();
        manager.LoadAsset("game/page.abpack", b => widths["page"] = b.LoadAsset<Sprite>("art")!.Texture.Width);
        manager.LoadAsset("game/kept.abpack", b => widths["kept"] = b.LoadAsset<Sprite>("art")!.Texture.Width);
        Assert.True(_bed.Host.RunUntil(() => widths.Count == 2, 10));

        Assert.Equal(5, widths["page"]);
        Assert.Equal(3, widths["kept"]);
        // In a picture 3 wide and 2 high, (2, 1) is the corner farthest from the origin, so pixels
        // cut short or put in wrong rows would show here.
        Assert.Equal(new Color32(32, 16, 200, 255), manager.GetBundle("game/kept.abpack")!.LoadAsset<Texture2D>("art")!.GetPixel(2, 1));
    }
}
