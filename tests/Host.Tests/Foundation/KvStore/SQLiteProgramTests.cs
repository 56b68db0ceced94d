/*
 * Checks the file format in both directions: rows written by the store are queried with the
 * program, and rows inserted by the program are read by the store. Both tests go through the
 * Sqlite3 helper, which runs the program on the folder's database while the store is still open
 * and returns its output as lines.
 */
using System.Diagnostics;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.KvStore;

/// <summary>The store's file read and written by the sqlite3 program, a reader that shares no code with it.</summary>
public sealed class SQLiteProgramTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SQLiteProgramFact]
    public void RowsWrittenByTheStore_ReadByTheSqlite3Program()
    {
        var store = _folder.Open();
        store.SetValue("mainapp", "Agreed", true);
        store.SetValue("mainapp", "wrapVersion", -42);
        store.SetValue("mainapp", "home_loading_start_time", 1734950000123L);
        store.SetValue("mainapp", "volume", 0.1f);
        store.SetValue("mainapp", "nextApp", "first");
        store.SetValue("mainapp", "nextApp", "拼图 puzzle");
        store.SetValue("mainapp", "nextAppBundleName", (string?)null);
        store.SetValue("mainapp", "gone", "x");
        store.Delete("mainapp", "gone");

        // The store stays open, as it does for the life of the process; another reader sees every committed row.
        var rows = Sqlite3("SELECT key, quote(value) FROM mainapp ORDER BY id;");
        // quote() puts text in quotes and leaves numbers bare, so '-42' shows that numbers are
        // stored as text, while a stored null is a real NULL. The second write to nextApp kept the
        // row's id and so its place, and the deleted key left no row.
        Assert.Equal(
            [
                "Agreed|'1'",
                "wrapVersion|'-42'",
                "home_loading_start_time|'1734950000123'",
                "volume|'0.1'",
                "nextApp|'拼图 puzzle'",
                "nextAppBundleName|NULL",
            ],
            rows);
        Assert.Equal(
            ["CREATE TABLE mainapp (id INTEGER PRIMARY KEY, key TEXT, value TEXT);", "CREATE INDEX mainapp_key_index ON mainapp (key);"],
            Sqlite3(".schema mainapp"));
        Assert.Equal(["ok"], Sqlite3("PRAGMA integrity_check;"));
    }

    [SQLiteProgramFact]
    public void RowsWrittenByTheSqlite3Program_ReadByTheStore()
    {
        var store = _folder.Open();
        // The store creates a table only when an operation names it, and the INSERT below needs it
        // to exist.
        store.CreateTable("mainapp");

        Sqlite3("INSERT INTO mainapp (key, value) VALUES ('audioToggle', '0'), ('subapp_click', '7'), ('mainapptxt', 'failed');");

        // Each default differs from the inserted value, so a row that was not found would fail the
        // test.
        Assert.False(store.GetValue("mainapp", "audioToggle", true));
        Assert.Equal(7, store.GetValue("mainapp", "subapp_click", 0));
        Assert.Equal("failed", store.GetValue("mainapp", "mainapptxt", ""));
    }

    private List<string> Sqlite3(string sql)
    {
        var start = new ProcessStartInfo(SQLiteProgramFactAttribute.ProgramPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Separator and null text are set here because the expected lines depend on them. Each
        // argument is passed on its own, so the SQL needs no shell quoting.
        foreach (var argument in new[] { "-batch", "-noheader", "-separator", "|", "-nullvalue", "NULL", _folder.DatabasePath, sql })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both pipes must be drained at the same time: reading them in turn could hang once the
        // program fills the other one.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"sqlite3 failed ({process.ExitCode}): {error.Result}");
        // Dropping empty entries removes the one after the last newline and turns no output into
        // an empty list.
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }
}
