using System.Globalization;
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;
using SQLitePCL;

namespace SQLiteExtension;

/// <summary>
/// The durable store of small values: text addressed by a table name and a key, kept in "data.db" in the
/// persistent root. Typed values are stored as text ("1"/"0" for booleans, invariant-culture numbers) and
/// converted on the way in and out; a missing key yields the caller's default.
/// </summary>
/// <remarks>
/// Every operation prepares, binds, steps and finalises its own statements and commits by itself, so a value
/// is on disk once the call returns. A table comes into being the first time any operation names it.
/// Table names must be plain identifiers; keys and values always travel as bound parameters.
/// Failures of SQLite reach the caller as <see cref="SQLiteException"/>. Main thread only: there is no lock.
/// </remarks>
public sealed class SQLite
{
    private const string FileName = "data.db";

    private static readonly ContextLocal<SQLite?> InstanceOfContext = new();

    // The folder the database lives in; null means the persistent root as it is when the store opens.
    private readonly string? _folder;
    private sqlite3? _db;
    private string _path = "";

    static SQLite() => Batteries_V2.Init();

    private SQLite(string? folder)
    {
        _folder = folder;
        Open();
    }

    /// <summary>The single store of the process; created, and its database opened, on first use.</summary>
    /// <exception cref="SQLiteException">The database file cannot be opened or is not a database.</exception>
    public static SQLite Instance => _instance ??= new SQLite(null);

    /// <summary>Full path of the database file ("" until the store has been opened).</summary>
    public string DatabasePath => _path;

    /// <summary>Whether the connection is open.</summary>
    public bool IsOpen => _db is not null;

    /// <summary>Opens a store of its own on "data.db" in <paramref name="folder"/> (tests, tools).</summary>
    internal static SQLite OpenAt(string folder) => new(Path.GetFullPath(folder));

    /// <summary>
    /// Replaces the single instance; null lets the next <see cref="Instance"/> read open the persistent root anew.
    /// For tests that point the host at a store of their own.
    /// </summary>
    internal static void ReplaceInstance(SQLite? store) => _instance = store;

    /// <summary>
    /// Opens "data.db" in the persistent root (created when missing, with its folder) and logs
    /// "SQLite>>> open db" followed by the file's path.
    /// </summary>
    /// <exception cref="InvalidOperationException">The connection is already open.</exception>
    /// <exception cref="SQLiteException">The file cannot be opened or is not a database.</exception>
    public void Open()
    {
        var folder = _folder ?? Application.PersistentDataPath;
        var path = Path.Join(folder, FileName);
        if (_db is not null)
        {
            throw new InvalidOperationException($"SQLite: the database {_path} is already open; the store opens it once.");
        }

        Log.Info("SQLite>>> open db" + path);
        Directory.CreateDirectory(folder);

        var rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            var message = db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new SQLiteException($"SQLite: cannot open the database {path}: {message} (code {rc})", rc, message);
        }

        raw.sqlite3_extended_result_codes(db, 1);

        // SQLite reads the header lazily; touch the schema now so a file that is not a database (or is damaged)
        // is reported here, naming the file, rather than by whichever operation happens to come first.
        try
        {
            RunStatement(db, path, "SELECT count(*) FROM sqlite_master", null, null);
        }
        catch (SQLiteException e)
        {
            db.Dispose();
            throw new SQLiteException(
                $"SQLite: {path} cannot be used as the store's database: {e.SQLiteMessage} (code {e.ResultCode})",
                e.ResultCode,
                e.SQLiteMessage);
        }

        _db = db;
        _path = path;
    }

    /// <summary>Makes sure the table exists with the store's layout (id, key, value).</summary>
    /// <exception cref="ArgumentException"><paramref name="tableName"/> is not a plain identifier.</exception>
    public void CreateTable(string tableName)
    {
        CheckTableName(tableName);
        Run("CREATE TABLE IF NOT EXISTS " + tableName + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT);", null, null);
    }

    /// <summary>Removes every row of the table; the table itself stays.</summary>
    public void DeleteTable(string tableName)
    {
        CreateTable(tableName);
        Run("DELETE FROM " + tableName, null, null);
    }

    /// <summary>Stores a text under the key, replacing what was there; null is stored as SQL NULL.</summary>
    /// <exception cref="ArgumentException">The table name is not a plain identifier.</exception>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    public void SetValue(string tableName, string key, string? value)
    {
        CreateTable(tableName);
        CheckKey(key);
        if (ContainKey(tableName, key))
        {
            Run("Update " + tableName + " SET value = ? where key = ?", value, key);
        }
        else
        {
            Run("INSERT INTO " + tableName + " (key, value) VALUES (?,?);", key, value);
        }
    }

    /// <summary>Stores a 32-bit integer as decimal text.</summary>
    public void SetValue(string tableName, string key, int value) =>
        SetValue(tableName, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a boolean as "1" or "0".</summary>
    public void SetValue(string tableName, string key, bool value) => SetValue(tableName, key, value ? "1" : "0");

    /// <summary>Stores a 32-bit float as invariant-culture text that reads back to the same value.</summary>
    public void SetValue(string tableName, string key, float value) =>
        SetValue(tableName, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a 64-bit float as invariant-culture text that reads back to the same value.</summary>
    public void SetValue(string tableName, string key, double value) =>
        SetValue(tableName, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a 64-bit integer as decimal text.</summary>
    public void SetValue(string tableName, string key, long value) =>
        SetValue(tableName, key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Whether at least one row has the key (a stored null counts).</summary>
    public bool ContainKey(string tableName, string key)
    {
        CreateTable(tableName);
        CheckKey(key);
        var db = Connection();
        var sql = "SELECT COUNT(id) as c FROM " + tableName + " WHERE key = ?";
        var stmt = Prepare(db, _path, sql);
        try
        {
            Bind(db, _path, stmt, 1, key, sql);
            if (!Step(db, _path, stmt, sql))
            {
                return false;
            }

            return raw.sqlite3_column_int64(stmt, ColumnIndex(stmt, "c", sql)) > 0;
        }
        finally
        {
            raw.sqlite3_finalize(stmt);
        }
    }

    /// <summary>Removes every row with the key; a key that is not there is no error.</summary>
    public void Delete(string tableName, string key)
    {
        CreateTable(tableName);
        CheckKey(key);
        Run("DELETE FROM " + tableName + " WHERE key=?", key, null);
    }

    /// <summary>
    /// Reads the text under the key, or <paramref name="defaultValue"/> (null included) when the key is absent.
    /// A stored null reads as null, not as the default, and is logged as an error.
    /// </summary>
    public string? GetValue(string tableName, string key, string? defaultValue)
    {
        CreateTable(tableName);
        CheckKey(key);
        if (!ContainKey(tableName, key))
        {
            return defaultValue;
        }

        var db = Connection();
        var sql = "SELECT value FROM " + tableName + " WHERE key = ?";
        string? result = null;
        var stmt = Prepare(db, _path, sql);
        try
        {
            Bind(db, _path, stmt, 1, key, sql);
            if (Step(db, _path, stmt, sql))
            {
                var index = ColumnIndex(stmt, "value", sql);
                if (raw.sqlite3_column_type(stmt, index) == raw.SQLITE_NULL)
                {
                    Log.Error("SQLITE>>" + tableName + "   Key:" + key + "   是Null数据");
                }
                else
                {
                    result = raw.sqlite3_column_text(stmt, index).utf8_to_string();
                }
            }
        }
        finally
        {
            raw.sqlite3_finalize(stmt);
        }

        return result;
    }

    /// <summary>Reads a 32-bit integer, or the default when the key is absent.</summary>
    /// <exception cref="FormatException">The stored text (or a stored null) is not a 32-bit integer.</exception>
    public int GetValue(string tableName, string key, int defaultValue)
    {
        var text = GetValue(tableName, key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw NotParsed(tableName, key, text, "a 32-bit integer");
    }

    /// <summary>Reads a 32-bit float, or the default when the key is absent.</summary>
    /// <exception cref="FormatException">The stored text (or a stored null) is not a number.</exception>
    public float GetValue(string tableName, string key, float defaultValue)
    {
        var text = GetValue(tableName, key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw NotParsed(tableName, key, text, "a 32-bit float");
    }

    /// <summary>Reads a 64-bit integer, or the default when the key is absent.</summary>
    /// <exception cref="FormatException">The stored text (or a stored null) is not a 64-bit integer.</exception>
    public long GetValue(string tableName, string key, long defaultValue)
    {
        var text = GetValue(tableName, key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw NotParsed(tableName, key, text, "a 64-bit integer");
    }

    /// <summary>Reads a 64-bit float, or the default when the key is absent.</summary>
    /// <exception cref="FormatException">The stored text (or a stored null) is not a number.</exception>
    public double GetValue(string tableName, string key, double defaultValue)
    {
        var text = GetValue(tableName, key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw NotParsed(tableName, key, text, "a 64-bit float");
    }

    /// <summary>
    /// Reads a boolean: the default when the key is absent, true when the stored text is exactly "1",
    /// false for anything else (a stored null included). Never fails on parsing.
    /// </summary>
    public bool GetValue(string tableName, string key, bool defaultValue) =>
        GetValue(tableName, key, defaultValue ? "1" : "0") == "1";

    /// <summary>Closes the connection. Later operations fail; the store is not reopened.</summary>
    public void CloseDB()
    {
        var db = _db;
        if (db is null)
        {
            return;
        }

        _db = null;
        var rc = raw.sqlite3_close_v2(db);
        if (rc != raw.SQLITE_OK)
        {
            var message = raw.sqlite3_errstr(rc).utf8_to_string();
            throw new SQLiteException($"SQLite: closing the database {_path} failed: {message} (code {rc})", rc, message);
        }
    }

    private static void CheckTableName(string tableName)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        var plain = tableName.Length > 0 && !char.IsAsciiDigit(tableName[0]);
        foreach (var c in tableName)
        {
            plain &= char.IsAsciiLetterOrDigit(c) || c == '_';
        }

        if (!plain)
        {
            throw new ArgumentException(
                $"SQLite: table name \"{tableName}\" is not a plain identifier (letters, digits and '_', not starting with a digit).",
                nameof(tableName));
        }
    }

    // A null key would match no row, so every write of it would add one more row that can never be read.
    private static void CheckKey(string key) => ArgumentNullException.ThrowIfNull(key);

    private FormatException NotParsed(string tableName, string key, string? text, string kind) =>
        new(text is null
            ? $"SQLite: the value under key \"{key}\" of table \"{tableName}\" in {_path} is null, not {kind}."
            : $"SQLite: the value \"{text}\" under key \"{key}\" of table \"{tableName}\" in {_path} is not {kind}.");

    private sqlite3 Connection() =>
        _db ?? throw new InvalidOperationException(
            _path.Length == 0 ? "SQLite: the store's database is not open." : $"SQLite: the database {_path} has been closed.");

    private void Run(string sql, string? first, string? second) => RunStatement(Connection(), _path, sql, first, second);

    // One statement cycle: prepare, bind the parameters in placeholder order, step once, finalise.
    private static void RunStatement(sqlite3 db, string path, string sql, string? first, string? second)
    {
        var stmt = Prepare(db, path, sql);
        try
        {
            var count = raw.sqlite3_bind_parameter_count(stmt);
            if (count >= 1)
            {
                Bind(db, path, stmt, 1, first, sql);
            }

            if (count >= 2)
            {
                Bind(db, path, stmt, 2, second, sql);
            }

            Step(db, path, stmt, sql);
        }
        finally
        {
            raw.sqlite3_finalize(stmt);
        }
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string path, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Failure(db, path, "preparing", sql);
        }

        return stmt;
    }

    private static void Bind(sqlite3 db, string path, sqlite3_stmt stmt, int index, string? value, string sql)
    {
        var rc = value is null ? raw.sqlite3_bind_null(stmt, index) : raw.sqlite3_bind_text(stmt, index, value);
        if (rc != raw.SQLITE_OK)
        {
            throw Failure(db, path, "binding parameter " + index.ToString(CultureInfo.InvariantCulture) + " of", sql);
        }
    }

    /// <summary>Steps once: true for a row, false at the end of the result; an error is thrown.</summary>
    private static bool Step(sqlite3 db, string path, sqlite3_stmt stmt, string sql)
    {
        var rc = raw.sqlite3_step(stmt);
        return rc switch
        {
            raw.SQLITE_ROW => true,
            raw.SQLITE_DONE => false,
            _ => throw Failure(db, path, "running", sql),
        };
    }

    private static int ColumnIndex(sqlite3_stmt stmt, string name, string sql)
    {
        var count = raw.sqlite3_column_count(stmt);
        for (var i = 0; i < count; i++)
        {
            if (string.Equals(raw.sqlite3_column_name(stmt, i).utf8_to_string(), name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        throw new SQLiteException($"SQLite: the result of \"{sql}\" has no column \"{name}\".");
    }

    private static SQLiteException Failure(sqlite3 db, string path, string action, string sql)
    {
        var code = raw.sqlite3_extended_errcode(db);
        var message = raw.sqlite3_errmsg(db).utf8_to_string();
        return new SQLiteException($"SQLite: {action} \"{sql}\" on {path} failed: {message} (code {code})", code, message);
    }

    private static SQLite? _instance
    {
        get => InstanceOfContext.Value;
        set => InstanceOfContext.Value = value;
    }
}
