using SQLitePCL;

namespace Playhouse.Store.Benchmarks;

/// <summary>
/// The plain way to keep key-value pairs in SQLite: a table with the key as primary key, one upsert and one
/// select prepared once and reused, each write committing by itself.
/// </summary>
internal sealed class RawStore : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _write;
    private readonly sqlite3_stmt _read;

    public RawStore(string path, string journalMode, string synchronous)
    {
        Check(raw.sqlite3_open_v2(path, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null));
        Check(raw.sqlite3_exec(_db, $"PRAGMA journal_mode={journalMode}; PRAGMA synchronous={synchronous}; CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY, value TEXT);"));
        // An existing key takes the conflict branch, where excluded.value is the value just
        // offered: Set("a", "2") over "1" leaves one row holding "2".
        Check(raw.sqlite3_prepare_v2(_db, "INSERT INTO kv (key, value) VALUES (?, ?) ON CONFLICT(key) DO UPDATE SET value = excluded.value", out _write));
        Check(raw.sqlite3_prepare_v2(_db, "SELECT value FROM kv WHERE key = ?", out _read));
    }

    public void Set(string key, string value)
    {
        raw.sqlite3_bind_text(_write, 1, key);
        raw.sqlite3_bind_text(_write, 2, value);
        var rc = raw.sqlite3_step(_write);
        raw.sqlite3_reset(_write);
        // A finished write reports SQLITE_DONE, so it is mapped to SQLITE_OK, the one code Check
        // accepts.
        Check(rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc);
    }

    public string? Get(string key)
    {
        raw.sqlite3_bind_text(_read, 1, key);
        try
        {
            return raw.sqlite3_step(_read) == raw.SQLITE_ROW ? raw.sqlite3_column_text(_read, 0).utf8_to_string() : null;
        }
        finally
        {
            // Runs after the returned string is built, because the reset invalidates the column's
            // memory.
            raw.sqlite3_reset(_read);
        }
    }

    public void Dispose()
    {
        raw.sqlite3_finalize(_write);
        raw.sqlite3_finalize(_read);
        raw.sqlite3_close_v2(_db);
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw new InvalidOperationException("SQLite error " + rc + ": " + raw.sqlite3_errmsg(_db).utf8_to_string());
        }
    }
}
