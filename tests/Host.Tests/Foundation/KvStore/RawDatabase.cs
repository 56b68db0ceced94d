using SQLitePCL;

namespace Playhouse.Host.Tests.Foundation.KvStore;

/// <summary>A plain SQLite connection of the test's own, independent of the store under test.</summary>
internal sealed class RawDatabase : IDisposable
{
    private readonly sqlite3 _db;

    public RawDatabase(string path)
    {
        Batteries_V2.Init();
        Check(raw.sqlite3_open_v2(path, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null), "open " + path);
    }

    /// <summary>Runs statements that return no rows (several may be given, separated by ';').</summary>
    public void Exec(string sql) => Check(raw.sqlite3_exec(_db, sql), sql);

    /// <summary>Every row of a query, each column as text ("NULL" for SQL NULL), joined with '|'.</summary>
    public List<string> Rows(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out var stmt), sql);
        try
        {
            var rows = new List<string>();
            int rc;
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
            {
                var columns = new string[raw.sqlite3_column_count(stmt)];
                for (var i = 0; i < columns.Length; i++)
                {
                    columns[i] = raw.sqlite3_column_type(stmt, i) == raw.SQLITE_NULL
                        ? "NULL"
                        : raw.sqlite3_column_text(stmt, i).utf8_to_string();
                }

                rows.Add(string.Join('|', columns));
            }

            Check(rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc, sql);
            return rows;
        }
        finally
        {
            raw.sqlite3_finalize(stmt);
        }
    }

    public bool TableExists(string name) =>
        Rows("SELECT name FROM sqlite_master WHERE type = 'table' AND name = '" + name.Replace("'", "''", StringComparison.Ordinal) + "'").Count == 1;

    public void Dispose() => raw.sqlite3_close_v2(_db);

    private void Check(int rc, string what)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw new InvalidOperationException($"test database: {what}: {raw.sqlite3_errmsg(_db).utf8_to_string()} ({rc})");
        }
    }
}
