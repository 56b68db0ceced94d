/*
 * Checks how the store behaves when SQLite refuses: a table of another layout, a locked file, a
 * file that is no database, and a folder where the file should be. The tests bring about each
 * failure with a raw connection or with plain file calls, then look at the exception, the log
 * lines and the files left behind. Several go on to use or reopen the store, since a failure must
 * leave neither a lock nor an open handle. StoreFolder closes the stores opened through it; those
 * made with SQLite.OpenAt are closed by the test itself or never come to exist.
 */
using SQLiteExtension;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.KvStore;

public sealed class SQLiteFailureTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Operation_OnATableOfAnotherLayout_RaisesSQLitesErrorToTheCaller()
    {
        using (var raw = _folder.Raw())
        {
            // The table has the right name but no key column, so it is the store's index statement
            // that fails, and the message must quote that statement.
            raw.Exec("CREATE TABLE mainapp (name TEXT, data TEXT);");
        }

        var store = _folder.Open();

        var error = Assert.Throws<SQLiteException>(() => store.ContainKey("mainapp", "Agreed"));
        Assert.Equal("no such column: key", error.SQLiteMessage);
        Assert.Contains("no such column: key", error.Message, StringComparison.Ordinal);
        Assert.Contains("CREATE INDEX IF NOT EXISTS mainapp_key_index ON mainapp (key);", error.Message, StringComparison.Ordinal);
        Assert.Contains(_folder.DatabasePath, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Write_WhileAnotherConnectionKeepsTheFileLocked_FailsAsBusyAfterTheTimeOut_AndTheStoreRecoversAfterwards()
    {
        // The short busy timeout keeps the expected failure quick; the write below waits this long
        // for the lock before it gives up.
        var store = _folder.Open(TimeSpan.FromMilliseconds(200));
        store.SetValue("mainapp", "nextApp", "before");

        using (var other = _folder.Raw())
        {
            // EXCLUSIVE takes the lock at once, where a plain BEGIN would take none until its
            // first statement.
            other.Exec("BEGIN EXCLUSIVE;");

            var error = Assert.Throws<SQLiteException>(() => store.SetValue("mainapp", "nextApp", "during"));
            // SQLite keeps the primary code in the low byte and may add detail above it: an
            // extended code of 261 masks to 5, which is SQLITE_BUSY.
            Assert.Equal(5, error.ResultCode & 0xFF);
            Assert.Contains("database is locked", error.Message, StringComparison.Ordinal);

            other.Exec("ROLLBACK;");
        }

        // The failed statement was reset: nothing is left holding a lock or a half-done write.
        Assert.Equal("before", store.GetValue("mainapp", "nextApp", ""));
        store.SetValue("mainapp", "nextApp", "after");
        Assert.Equal("after", store.GetValue("mainapp", "nextApp", ""));
    }

    [Fact]
    public async Task OpenAndWrite_WhileAnotherProcessHoldsTheLockForAMoment_WaitForIt()
    {
        using (var setup = _folder.Raw())
        {
            setup.Exec("CREATE TABLE mainapp (id INTEGER PRIMARY KEY, key TEXT, value TEXT); INSERT INTO mainapp (key, value) VALUES ('Agreed', '1');");
        }

        using var other = _folder.Raw();
        other.Exec("BEGIN EXCLUSIVE;");
        // The lock is let go after 700 ms on a pool thread while this thread is blocked in the
        // store's calls. The store's timeout of 10 seconds is far longer, so those calls must wait
        // and succeed rather than fail as busy.
        var release = Task.Delay(700).ContinueWith(_ => other.Exec("COMMIT;"), TaskScheduler.Default);

        var store = _folder.Open(TimeSpan.FromSeconds(10));
        store.SetValue("mainapp", "nextApp", "during");

        // Awaiting brings out a failed COMMIT and makes sure the connection is no longer in use
        // when it is disposed.
        await release;
        Assert.True(store.GetValue("mainapp", "Agreed", false));
        Assert.Equal("during", store.GetValue("mainapp", "nextApp", ""));
    }

    /// <summary>
    /// The second content begins with the 16 bytes that open a real SQLite file, so looking at that
    /// signature alone would not tell it from a database.
    /// </summary>
    [Theory]
    [InlineData("player notes, not a database\n")]
    [InlineData("SQLite format 3\0 but the rest of the header is gone")]
    public void Open_OnAFileThatIsNotADatabase_KeepsItAside_AndMakesANewStore(string content)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(_folder.DatabasePath, bytes);

        var store = _folder.Open();
        store.SetValue("mainapp", "Agreed", true);

        // Exactly one file may be set aside, and it must hold the old bytes unchanged, so nothing
        // of the player's file is lost.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "data.db.broken-*"));
        Assert.Equal(aside, store.SetAsideFile);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(string.IsNullOrEmpty(store.SetAsideReason));
        Assert.True(store.GetValue("mainapp", "Agreed", false));
        Assert.Contains(_folder.LogLines, l => l.Level == Playhouse.Engine.Platform.LogLevel.Error
            && l.Message.Contains(_folder.DatabasePath + " is not a usable database", StringComparison.Ordinal)
            && l.Message.Contains(aside, StringComparison.Ordinal));

        // The new store is a real database that the next launch opens as it is.
        store.CloseDB();
        var again = _folder.Open();
        Assert.Null(again.SetAsideFile);
        Assert.True(again.GetValue("mainapp", "Agreed", false));
    }

    [Fact]
    public void Open_WhereTheFileIsAFolder_FailsNamingIt()
    {
        Directory.CreateDirectory(_folder.DatabasePath);

        // OpenAt is called directly because it throws before there is a store for StoreFolder to
        // close.
        var error = Assert.Throws<SQLiteException>(() => SQLite.OpenAt(_folder.Path));

        Assert.Contains(_folder.DatabasePath, error.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(error.SQLiteMessage));
    }

    [Fact]
    public void AFailedOpen_KeepsNothingOpen_SoTheFileCanBeReplacedAndOpened()
    {
        // A file that is not a database is set aside now; a folder in its place still cannot be opened.
        Directory.CreateDirectory(_folder.DatabasePath);

        Assert.Throws<SQLiteException>(() => SQLite.OpenAt(_folder.Path));

        // The handles are checked while the folder is still in place; after that it is removed,
        // and the same path must open as a normal store.
        Assert.Empty(HandlesOnTheFile());
        Directory.Delete(_folder.DatabasePath);
        var store = _folder.Open();
        store.SetValue("mainapp", "nextApp", "balloons");
        Assert.Equal("balloons", store.GetValue("mainapp", "nextApp", ""));
    }

    [Fact]
    public void AfterReadsWritesAndFailedStatements_ClosingReleasesTheFile()
    {
        using (var raw = _folder.Raw())
        {
            // This table lacks the key column, so the read from it further down fails and adds a
            // failed statement to those the close must clean up.
            raw.Exec("CREATE TABLE broken (name TEXT);");
        }

        var store = SQLite.OpenAt(_folder.Path);
        store.SetValue("mainapp", "nextApp", "balloons");
        store.SetValue("mainapp", "nextApp", "puzzle");
        Assert.Equal("puzzle", store.GetValue("mainapp", "nextApp", ""));
        Assert.True(store.ContainKey("mainapp", "nextApp"));
        store.Delete("mainapp", "nextApp");
        Assert.Throws<SQLiteException>(() => store.GetValue("broken", "x", ""));
        using (var other = _folder.Raw())
        {
            other.Exec("BEGIN EXCLUSIVE;");
            // This failure comes from the lock and not from the layout, so the close is tested
            // after both kinds.
            Assert.Throws<SQLiteException>(() => store.SetValue("mainapp", "nextApp", "during"));
            other.Exec("ROLLBACK;");
        }

        // A statement left unfinalised would keep the connection (and its file) open past the close.
        store.CloseDB();

        // The raw connections are disposed by now, so a handle found here would belong to the
        // store.
        Assert.Empty(HandlesOnTheFile());
    }

    // The open descriptors of this process on the database and its side files; none on systems without /proc.
    private string[] HandlesOnTheFile()
    {
        if (!Directory.Exists("/proc/self/fd"))
        {
            return [];
        }

        var found = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                // The prefix also matches side files such as "data.db-journal", and a deleted
                // file, whose link target Linux ends with " (deleted)".
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(_folder.DatabasePath, StringComparison.Ordinal))
                {
                    found.Add(target);
                }
            }
            catch (IOException)
            {
                // The descriptor closed while the folder was read.
            }
        }

        return [.. found];
    }
}
