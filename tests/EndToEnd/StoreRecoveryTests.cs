/*
 * Launches the app through `SampleRun` on a root folder whose `data.db` was prepared beforehand,
 * then checks the log, the events and the files left behind. One test plants a file that is not
 * SQLite, the other holds a real database under an exclusive lock while the app starts. Both play
 * the same script up to the main page and then read the store directly through the raw SQLite API,
 * after the app has exited.
 */
using SQLitePCL;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>A store file that is broken, or held locked by another process, does not stop the launch.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private const string ToMainPage = """
        until-scene MainApp_MainPage 40
        until-log "MainPage>> balloons (installed), shadows (not installed)" 5
        exit 0
        """;

    private readonly SampleRun _run = new("store");

    /// <summary>
    /// The raw SQLite calls below need a native provider registered first; a static constructor
    /// does that before any test runs.
    /// </summary>
    static StoreRecoveryTests() => Batteries_V2.Init();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void DataDbThatIsNotADatabase_TheLaunchReachesTheMainPage_AndTheFileIsKeptAside()
    {
        Directory.CreateDirectory(_run.Root);
        File.WriteAllText(Path.Combine(_run.Root, "data.db"), "<html><body>502 Bad Gateway</body></html>");

        var output = _run.Play(ToMainPage);

        var aside = Assert.Single(Directory.GetFiles(_run.Root, "data.db.broken-*"));
        Assert.Equal("<html><body>502 Bad Gateway</body></html>", File.ReadAllText(aside));
        Assert.Contains("is not a usable database", output, StringComparison.Ordinal);
        var reset = _run.Events.Last("store_reset");
        Assert.Equal(Path.GetFileName(aside), reset["kept_as"]);
        Assert.Equal("1", StoredValue("NoNextLoad"));

        // The next launch opens the new store as it is.
        _run.Play(ToMainPage);
        // Still one file: a second one would mean that the store created by the first launch was
        // itself set aside.
        Assert.Single(Directory.GetFiles(_run.Root, "data.db.broken-*"));
    }

    [Fact]
    public async Task DataDbHeldLockedByAnotherProcessForTwoSeconds_TheLaunchWaitsAndReachesTheMainPage()
    {
        Directory.CreateDirectory(_run.Root);
        var path = Path.Combine(_run.Root, "data.db");
        Check(raw.sqlite3_open_v2(path, out var other, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null));
        try
        {
            // The table is created and committed before `BEGIN EXCLUSIVE`, so only the inserted
            // row is pending. The lock lasts until the `COMMIT` in the delayed task.
            Check(raw.sqlite3_exec(other, "CREATE TABLE mainapp (id INTEGER PRIMARY KEY, key TEXT, value TEXT); BEGIN EXCLUSIVE; INSERT INTO mainapp (key, value) VALUES ('locked', '1');"));
            var release = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => Check(raw.sqlite3_exec(other, "COMMIT;")), TaskScheduler.Default);

            var output = _run.Play(ToMainPage);

            // Awaiting rethrows a failed `COMMIT`, which would otherwise go unnoticed.
            await release;
            Assert.Matches(@"SQLite>>> .*data\.db opened after \d+ ms", output);
            Assert.DoesNotContain("the store failed", output, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(_run.Root, "data.db.broken-*"));
        }
        finally
        {
            raw.sqlite3_close_v2(other);
        }

        Assert.Equal("1", StoredValue("NoNextLoad"));
        // The other process's row is still there, so the app went on with this same file and did
        // not start a fresh one.
        Assert.Equal("1", StoredValue("locked"));
    }

    private static void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw new InvalidOperationException("test database: SQLite error " + rc);
        }
    }

    private string? StoredValue(string key)
    {
        // Read-only mode does not create a missing file, so an absent store fails here instead of
        // looking like an empty one.
        Check(raw.sqlite3_open_v2(Path.Combine(_run.Root, "data.db"), out var db, raw.SQLITE_OPEN_READONLY, null));
        try
        {
            Check(raw.sqlite3_prepare_v2(db, "SELECT value FROM mainapp WHERE key = ?", out var stmt));
            try
            {
                raw.sqlite3_bind_text(stmt, 1, key);
                // The text belongs to the statement, so it is turned into a string before the
                // `finally` finalizes it. No matching row gives null.
                return raw.sqlite3_step(stmt) == raw.SQLITE_ROW ? raw.sqlite3_column_text(stmt, 0).utf8_to_string() : null;
            }
            finally
            {
                raw.sqlite3_finalize(stmt);
            }
        }
        finally
        {
            raw.sqlite3_close_v2(db);
        }
    }
}
