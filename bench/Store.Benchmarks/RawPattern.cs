/*
 * Stores string pairs in a SQLite table that the constructor creates when missing, then serves
 * them through three statements prepared once on the same connection. Set runs the update and
 * falls back to the insert, while Get runs the select. Both bind, step and reset these shared
 * statements, so calls on one instance must not overlap.
 */
using SQLitePCL;

namespace Playhouse.Store.Benchmarks;

/// <summary>
/// The standard way to keep keys and values in SQLite by hand: one connection, statements prepared once and reset
/// between uses, an update that becomes an insert when it changed no row, each write its own transaction.
/// </summary>
internal sealed class RawPattern : IDisposable
{
    private readonly sqlite3 db;
    private readonly sqlite3_stmt update;
    private readonly sqlite3_stmt insert;
    private readonly sqlite3_stmt select;

    public RawPattern(string path, string journalMode, string table)
    {
        Check(raw.sqlite3_open_v2(path, out db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null));
        Exec($"PRAGMA journal_mode={journalMode}");
        if (string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            Exec("PRAGMA synchronous=FULL");
        }

        // The key column has no UNIQUE constraint, so keeping one row per key rests on Set trying
        // the update first.
        Exec($"CREATE TABLE IF NOT EXISTS {table} (id INTEGER PRIMARY KEY, key TEXT, value TEXT)");
        Check(raw.sqlite3_prepare_v2(db, $"UPDATE {table} SET value = ? WHERE key = ?", out update));
        Check(raw.sqlite3_prepare_v2(db, $"INSERT INTO {table} (key, value) VALUES (?, ?)", out insert));
        Check(raw.sqlite3_prepare_v2(db, $"SELECT value FROM {table} WHERE key = ?", out select));
    }

    public void Set(string key, string value)
    {
        raw.sqlite3_bind_text(update, 1, value);
        raw.sqlite3_bind_text(update, 2, key);
        Done(raw.sqlite3_step(update), update);
        // The count covers rows the update matched, even if the value stayed the same. A first
        // Set("a", "1") gives 0 and inserts; a later Set("a", "2") gives 1 and skips the insert.
        if (raw.sqlite3_changes(db) == 0)
        {
            raw.sqlite3_bind_text(insert, 1, key);
            raw.sqlite3_bind_text(insert, 2, value);
            Done(raw.sqlite3_step(insert), insert);
        }
    }

    public string? Get(string key)
    {
        raw.sqlite3_bind_text(select, 1, key);
        // The text becomes a managed string before the reset, which invalidates SQLite's column
        // memory.
        var value = raw.sqlite3_step(select) == raw.SQLITE_ROW ? raw.sqlite3_column_text(select, 0).utf8_to_string() : null;
        raw.sqlite3_reset(select);
        return value;
    }

    public void Dispose()
    {
        update.Dispose();
        insert.Dispose();
        select.Dispose();
        db.Dispose();
    }

    private void Done(int rc, sqlite3_stmt statement)
    {
        // Resetting before the check leaves the statement ready for the next call even when this
        // one throws.
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE)
        {
            throw new InvalidOperationException("SQLite: " + raw.sqlite3_errmsg(db).utf8_to_string());
        }
    }

    private void Exec(string sql) => Check(raw.sqlite3_exec(db, sql));

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw new InvalidOperationException($"SQLite error {rc}: " + (db is null ? string.Empty : raw.sqlite3_errmsg(db).utf8_to_string()));
        }
    }
}
