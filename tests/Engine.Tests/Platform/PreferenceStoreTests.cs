/*
 * Checks the preference store from the outside: values set in one PreferenceStore are saved, and a
 * second store on the same folder plays the restarted process that reads them. Save returns once a
 * pending copy with the suffix .tmp holds the changes, and a worker then turns it into the real
 * file, so tests that look at the folder call WaitForDisk first. Reading needs no such wait,
 * because a new store takes the newest whole save, pending or not. Further tests lay out the files
 * that a crash or damage leaves behind and check what is recovered, logged and cleaned up.
 */
using System.Text;
using System.Text.Json;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        temp.Dispose();
    }

    [Fact]
    public void Save_ThenRestart_EveryKindComesBack()
    {
        // The values are chosen for what a text format can lose: the ends of the number ranges,
        // NaN and infinity, which plain JSON numbers cannot express, and quotes, a line break and
        // non-ASCII letters in a string.
        var store = new PreferenceStore(temp.Path);
        store.SetInt("install_app_puzzle", 12);
        store.SetInt("negative", int.MinValue);
        store.SetFloat("ConfigTime", 0.1f);
        store.SetFloat("huge", float.MaxValue);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("sub_app_id", "拼图 \"quoted\"\nnext line");
        store.SetString("empty", string.Empty);
        Assert.True(store.Save());

        var restarted = new PreferenceStore(temp.Path);
        Assert.Equal(12, restarted.GetInt("install_app_puzzle"));
        Assert.Equal(int.MinValue, restarted.GetInt("negative"));
        Assert.Equal(0.1f, restarted.GetFloat("ConfigTime"));
        Assert.Equal(float.MaxValue, restarted.GetFloat("huge"));
        Assert.True(float.IsNaN(restarted.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, restarted.GetFloat("inf"));
        Assert.Equal("拼图 \"quoted\"\nnext line", restarted.GetString("sub_app_id"));
        Assert.True(restarted.HasKey("empty"));
        // Loading fills the store without counting as a change, so a freshly read store has
        // nothing to save.
        Assert.False(restarted.HasUnsavedChanges);
    }

    [Fact]
    public void Changes_WithoutSave_AreNotOnDisk()
    {
        var store = new PreferenceStore(temp.Path);
        store.SetInt("MiniVersion", 3);
        Assert.True(store.HasUnsavedChanges);
        Assert.False(File.Exists(store.FilePath));
        Assert.False(new PreferenceStore(temp.Path).HasKey("MiniVersion"));
    }

    [Fact]
    public void Key_HoldsOneKind_AnotherKindReadsTheDefault()
    {
        var store = new PreferenceStore(temp.Path);
        store.SetInt("k", 5);
        // The second set replaces the integer, since a key belongs to one kind at a time. After
        // the restart GetInt therefore returns the caller's default of -1 instead of 5 or an
        // error.
        store.SetString("k", "five");
        store.Save();

        var restarted = new PreferenceStore(temp.Path);
        Assert.Equal(-1, restarted.GetInt("k", -1));
        Assert.Equal(2.5f, restarted.GetFloat("k", 2.5f));
        Assert.Equal("five", restarted.GetString("k"));
        Assert.Equal("fallback", restarted.GetString("missing", "fallback"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_ArePersistedBySave()
    {
        var store = new PreferenceStore(temp.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();

        store.DeleteKey("a");
        store.Save();
        var afterDelete = new PreferenceStore(temp.Path);
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2, afterDelete.GetInt("b"));

        // This store was itself loaded from disk, so the test covers removing keys that came from
        // the file. The key set afterwards must survive, which shows that DeleteAll clears what is
        // there and does not affect later sets.
        afterDelete.DeleteAll();
        afterDelete.SetInt("d", 4);
        afterDelete.Save();
        var afterDeleteAll = new PreferenceStore(temp.Path);
        Assert.False(afterDeleteAll.HasKey("b"));
        Assert.False(afterDeleteAll.HasKey("c"));
        Assert.Equal(4, afterDeleteAll.GetInt("d"));
    }

    [Fact]
    public void File_IsReadOnFirstUse_NotWhenTheStoreIsCreated()
    {
        // This store is created before the file exists and still sees the value, because nothing
        // is read until the first access. Reading in the constructor would leave it empty.
        var early = new PreferenceStore(temp.Path);
        var writer = new PreferenceStore(temp.Path);
        writer.SetString("moregameicon", "icon.png");
        writer.Save();

        Assert.Equal("icon.png", early.GetString("moregameicon"));
    }

    [Fact]
    public void Save_WritesCompleteJsonAndLeavesNoTemporaryFile()
    {
        var store = new PreferenceStore(temp.Path);
        store.SetInt("subapp_click_times", 9);
        store.SetFloat("volume", 0.5f);
        store.SetString("sub_app_id", "x");
        store.Save();
        // Without the wait the worker might not have replaced the file yet, and the pending copy
        // could still show up in the folder listing below.
        Assert.True(store.WaitForDisk());

        using var document = JsonDocument.Parse(File.ReadAllBytes(store.FilePath));
        Assert.Equal(9, document.RootElement.GetProperty("ints").GetProperty("subapp_click_times").GetInt32());
        Assert.Equal(0.5, document.RootElement.GetProperty("floats").GetProperty("volume").GetDouble());
        Assert.Equal("x", document.RootElement.GetProperty("strings").GetProperty("sub_app_id").GetString());
        Assert.Equal([store.FilePath], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Save_LeftoverTemporaryFileFromACrash_IsOverwritten()
    {
        // The leftover has the name Save uses for its own pending copy, so saving has to replace
        // it and not fail because it exists. It is cut short, so no value can be read from it
        // either.
        File.WriteAllText(Path.Combine(temp.Path, PreferenceStore.FileName + ".tmp"), "{ half a fi");
        var store = new PreferenceStore(temp.Path);
        store.SetInt("a", 1);

        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(temp.Path).GetInt("a"));
        Assert.True(store.WaitForDisk());
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    // What a kill or a power loss can leave: the file (the last save the worker finished), the pending copy
    // of a later save (whole, or cut short when its flush never came), the half-written start of a pending copy.
    public static TheoryData<string?, string?, string?, int> CrashStates => new()
    {
        { "{\"ints\": {\"a\": 1}}", "{\"ints\": {\"a\": 2}}", null, 2 }, // killed before the worker replaced the file
        { null, "{\"ints\": {\"a\": 2}}", null, 2 }, // the very first save
        { "{\"ints\": {\"a\": 1}}", "{\"ints\": {\"a\": 2", null, 1 }, // power lost before the pending copy reached the disk
        { "{\"ints\": {\"a\": 1}}", "", null, 1 },
        { "{\"ints\": {\"a\": 1}}", "{\"ints\": {\"a\": 2}}", "{\"ints\": {\"a\"", 2 }, // killed while writing a third save
        { "{\"ints\": {\"a\": 1}}", null, "{\"ints\": {\"a\": 3}}", 1 }, // whole, but its save never returned
    };

    // A store opened on the folder removes the part files of processes that are gone, never one a live worker
    // (of this process or another) may still be writing.
    [Fact]
    public void Opening_RemovesOnlyThePartsOfProcessesThatAreGone()
    {
        var path = Path.Combine(temp.Path, PreferenceStore.FileName);
        // The process id in the name decides. The test's own id belongs to a running process, so
        // that part must stay, while int.MaxValue stands for a process that is not running.
        var ours = $"{path}.{Environment.ProcessId}-live.part";
        var gone = $"{path}.{int.MaxValue}-gone.part";
        File.WriteAllText(ours, "{");
        File.WriteAllText(gone, "{");

        // The read is what makes the store look at the folder. The cleanup has to be finished when
        // it returns, as the checks below do not wait.
        _ = new PreferenceStore(temp.Path).GetInt("a");

        Assert.True(File.Exists(ours));
        Assert.False(File.Exists(gone));
    }

    [Theory]
    [MemberData(nameof(CrashStates))]
    public void AfterACrash_TheNewestWholeSaveIsTaken_AndBecomesTheFile(string? file, string? pending, string? writing, int expected)
    {
        var path = Path.Combine(temp.Path, PreferenceStore.FileName);
        // A null content means that the file does not exist in that state. For the first case this
        // writes a=1 to the file and a=2 to the .tmp, and the store must answer 2.
        foreach (var (name, content) in new[] { (path, file), (path + ".tmp", pending), (path + ".new", writing) })
        {
            if (content is not null)
            {
                File.WriteAllText(name, content);
            }
        }

        File.WriteAllText(path + ".0123abcd.part", "{\"ints\": {\"a\": 9"); // the worker's own half-written file
        using var log = new LogCapture();

        var store = new PreferenceStore(temp.Path);
        Assert.Equal(expected, store.GetInt("a"));
        // An unfinished save is an expected state after a crash, so falling back to an older whole
        // save is not logged as an error, unlike a damaged main file.
        Assert.Empty(log.Messages(LogLevel.Error));

        // Recovery also finishes on the worker. After the wait the chosen save must be in the main
        // file alone, with the .tmp, .new and .part files gone, so that the next start finds the
        // same value without recovering again.
        Assert.True(store.WaitForDisk());
        Assert.Equal([path], Directory.GetFiles(temp.Path));
        Assert.Equal(expected, new PreferenceStore(temp.Path).GetInt("a"));
    }

    [Fact]
    public void ManySaves_TheFileEndsWithTheLast_AndAKillAnywhereLeavesAWholeSave()
    {
        var store = new PreferenceStore(temp.Path);
        for (var i = 1; i <= 50; i++)
        {
            store.SetInt("a", i);
            Assert.True(store.Save());

            // What a process killed now leaves behind is one whole save, never older than the last returned.
            var copy = temp.Combine("copy");
            Directory.CreateDirectory(copy);
            // The pending copy first: the worker removes it only once the file holds the same save.
            foreach (var name in new[] { PreferenceStore.FileName + ".tmp", PreferenceStore.FileName })
            {
                // If the worker finishes between the two copies, the main file already holds save
                // i. In the opposite order one could copy the file with save i - 1, then find the
                // .tmp gone, and the copied folder would lack the save that had just returned.
                CopyIfPresent(Path.Combine(temp.Path, name), Path.Combine(copy, name));
            }

            var recovered = new PreferenceStore(copy);
            Assert.Equal(i, recovered.GetInt("a"));
            // Opening the copied folder may start a worker on it, which has to be done before the
            // folder is deleted. Deleting it matters for the next round, because File.Copy refuses
            // to overwrite an existing target.
            Assert.True(recovered.WaitForDisk());
            Directory.Delete(copy, recursive: true);
        }

        Assert.True(store.WaitForDisk());
        Assert.Equal(50, new PreferenceStore(temp.Path).GetInt("a"));
        Assert.Equal([store.FilePath], Directory.GetFiles(temp.Path));
    }

    /// <summary>
    /// Only a missing source is tolerated; other I/O errors still fail the test.
    /// </summary>
    private static void CopyIfPresent(string from, string to)
    {
        try
        {
            File.Copy(from, to);
        }
        catch (FileNotFoundException)
        {
            // The worker removed it meanwhile: the other file holds the save.
        }
    }

    /// <summary>
    /// The cases go from text that is not whole JSON, through a wrong root or section type, to
    /// single values of the wrong kind. 99999999999 is a valid JSON number but exceeds
    /// int.MaxValue, 2147483647, so it counts as damage and is not clipped. Where the fault can be
    /// located, the message names the section and key.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"ints\": {\"a\": 1", "")]
    [InlineData("[1, 2, 3]", "Array")]
    [InlineData("{\"ints\": []}", "\"ints\"")]
    [InlineData("{\"ints\": {\"a\": \"one\"}}", "\"ints\".\"a\"")]
    [InlineData("{\"ints\": {\"a\": 1.5}}", "\"ints\".\"a\"")]
    [InlineData("{\"ints\": {\"a\": 99999999999}}", "\"ints\".\"a\"")]
    [InlineData("{\"floats\": {\"f\": true}}", "\"floats\".\"f\"")]
    [InlineData("{\"strings\": {\"s\": 3}}", "\"strings\".\"s\"")]
    [InlineData("\u0001\u0002PK garbage", "")]
    public void DamagedFile_IsLoggedKeptAsideAndReplacedByAnEmptyStore(string content, string reasonFragment)
    {
        var path = Path.Combine(temp.Path, PreferenceStore.FileName);
        File.WriteAllText(path, content, new UTF8Encoding(false));
        using var log = new LogCapture();

        var store = new PreferenceStore(temp.Path);
        Assert.False(store.HasKey("a"));
        Assert.Equal(7, store.GetInt("a", 7));

        // The store was asked twice above, yet exactly one error is expected: the damage is
        // reported when the file is loaded, not at each access.
        var line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains("damaged", line, StringComparison.Ordinal);
        Assert.Contains(reasonFragment, line, StringComparison.Ordinal);
        // The old content is kept unchanged under a .damaged name, so a user's data can still be
        // examined after the store starts empty.
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));

        // The next save replaces the damaged file with a sound one, even with nothing set.
        Assert.True(store.Save());
        Assert.True(store.WaitForDisk());
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
    }

    [Fact]
    public void UnknownSections_FromALaterVersion_AreIgnored()
    {
        // Only the sections the store knows are read. The extra number and the extra section must
        // neither stop "ints" from loading nor count as damage.
        File.WriteAllText(Path.Combine(temp.Path, PreferenceStore.FileName), "{\"format\": 2, \"bools\": {\"x\": true}, \"ints\": {\"a\": 4}}");
        using var log = new LogCapture();

        Assert.Equal(4, new PreferenceStore(temp.Path).GetInt("a"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Save_FolderCannotBeCreated_LogsAndKeepsTheChangesForTheNextTry()
    {
        // A file stands where the parent folder would have to be, so creating the folder fails on
        // any platform without changing permissions.
        var blocker = temp.Combine("blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        var store = new PreferenceStore(Path.Combine(blocker, "prefs"));
        store.SetInt("a", 1);
        using var log = new LogCapture();

        Assert.False(store.Save());

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(store.FilePath, StringComparison.Ordinal));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, store.GetInt("a"));

        // With the obstacle gone the same store saves again without a new set, which works only
        // because the failed save kept its changes marked as unsaved.
        File.Delete(blocker);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(Path.Combine(blocker, "prefs")).GetInt("a"));
    }

    [Fact]
    public void Preferences_UseTheStoreOfTheConfiguredPersistentRoot()
    {
        Application.Configure(new ApplicationOptions { PersistentRoot = temp.Combine("root"), CacheRoot = temp.Combine("cache") });
        Preferences.SetString("sub_app_id", "42");
        Preferences.Save();

        Assert.Equal(Path.Combine(temp.Combine("root"), PreferenceStore.FileName), Preferences.Store.FilePath);
        // A separate store on the same root reads the value back, so the static Preferences wrote
        // to disk and not just to memory.
        Assert.Equal("42", new PreferenceStore(temp.Combine("root")).GetString("sub_app_id"));
    }
}
