using System.Globalization;
using System.Runtime.CompilerServices;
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
/// Every write commits by itself, so a value is on disk once the call returns: the database runs in write-ahead
/// mode with full synchronisation (docs/architecture.md, "The key-value store", gives the reasons). Statements are
/// prepared once per connection and reused. A table comes into being the first time any operation names it.
/// Table names must be plain identifiers; keys and values always travel as bound parameters.
/// Another process holding the file locked is waited for (<see cref="DefaultBusyTimeout"/>); a file that is not a
/// database is kept aside as "data.db.broken-TIME" and a new store is made (<see cref="SetAsideFile"/>).
/// Failures of SQLite reach the caller as <see cref="SQLiteException"/>. Main thread only: there is no lock.
/// </remarks>
public sealed class SQLite
{
    /// <summary>How long a statement waits for another connection's lock before it fails as busy.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(3);

    private const string FileName = "data.db";

    // Opening tries this often when the file stays locked beyond the busy time-out.
    private const int OpenAttempts = 2;

    // After a failed open, the accessor reports that failure again for this long instead of waiting anew on every call.
    private const long ReopenDelayMilliseconds = 10_000;

    // Files SQLite keeps beside the database; they go aside with a broken database, never onto a new one.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private static readonly ContextLocal<SQLite?> InstanceOfContext = new();
    private static readonly ContextLocal<StrongBox<(long At, SQLiteException Error)?>> OpenFailureOfContext = new(static () => new StrongBox<(long At, SQLiteException Error)?>());

    // The folder the database lives in; null means the persistent root as it is when the store opens.
    private readonly string? _folder;
    private readonly TimeSpan _busyTimeout;
    private readonly Dictionary<string, TableState> _tables = new(StringComparer.Ordinal);

    // The table named last: callers name their table with the same string every time, so most calls stop here.
    private string? _lastName;
    private TableState? _lastState;
    private sqlite3? _db;
    private string _path = "";

    static SQLite() => Batteries_V2.Init();

    /// <summary>
    /// Loads the native library and runs one statement on a private in-memory database, touching no file and
    /// logging nothing, so that the store's first open costs only its own file. Any thread; failures are left to
    /// that open, which reports them.
    /// </summary>
    public static void Warm()
    {
        try
        {
            if (raw.sqlite3_open_v2(":memory:", out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null) == raw.SQLITE_OK)
            {
                raw.sqlite3_exec(db, "CREATE TABLE t(k TEXT PRIMARY KEY, v TEXT); INSERT INTO t VALUES('k','v');");
            }

            db?.Dispose();
        }
        catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
        }
    }

    private SQLite(string? folder, TimeSpan busyTimeout)
    {
        _folder = folder;
        _busyTimeout = busyTimeout;
        Open();
    }

    /// <summary>
    /// The single store of the process; created, and its database opened, on first use. When opening fails, the
    /// next reads report the same failure for a few seconds and then try again.
    /// </summary>
    /// <exception cref="SQLiteException">The database file cannot be opened.</exception>
    public static SQLite Instance
    {
        get
        {
            if (_instance is { } store)
            {
                return store;
            }

            if (_openFailure is { } failure && Environment.TickCount64 - failure.At < ReopenDelayMilliseconds)
            {
                throw new SQLiteException(failure.Error.Message, failure.Error.ResultCode, failure.Error.SQLiteMessage);
            }

            try
            {
                _instance = new SQLite(null, DefaultBusyTimeout);
                _openFailure = null;
                return _instance;
            }
            catch (SQLiteException e)
            {
                _openFailure = (Environment.TickCount64, e);
                throw;
            }
        }
    }

    /// <summary>Full path of the database file ("" until the store has been opened).</summary>
    public string DatabasePath => _path;

    /// <summary>Whether the connection is open.</summary>
    public bool IsOpen => _db is not null;

    /// <summary>
    /// Where the file that was found at the database's place, and was not a usable database, has been kept
    /// ("data.db.broken-TIME"); null when the store opened its file as it was.
    /// </summary>
    public string? SetAsideFile { get; private set; }

    /// <summary>SQLite's account of why the set-aside file could not be used; null when nothing was set aside.</summary>
    public string? SetAsideReason { get; private set; }

    /// <summary>The journal mode the connection runs in ("wal" unless the file system refuses it).</summary>
    public string JournalMode { get; private set; } = "";

    /// <summary>Opens a store of its own on "data.db" in <paramref name="folder"/> (tests, tools, benchmarks).</summary>
    internal static SQLite OpenAt(string folder, TimeSpan? busyTimeout = null) =>
        new(Path.GetFullPath(folder), busyTimeout ?? DefaultBusyTimeout);

    /// <summary>
    /// Replaces the single instance; null lets the next <see cref="Instance"/> read open the persistent root anew.
    /// For tests that point the host at a store of their own.
    /// </summary>
    internal static void ReplaceInstance(SQLite? store)
    {
        _instance = store;
        _openFailure = null;
    }

    /// <summary>
    /// Opens "data.db" in the persistent root (created when missing, with its folder) and logs
    /// "SQLite>>> open db" followed by the file's path. A file locked by another process is waited for and tried
    /// again; a file that is not a database (or whose schema is damaged) is kept aside and a new one made.
    /// </summary>
    /// <exception cref="InvalidOperationException">The connection is already open.</exception>
    /// <exception cref="SQLiteException">The file cannot be opened, stays locked, or cannot be kept aside.</exception>
    public void Open()
    {
        var folder = _folder ?? Application.PersistentDataPath;
        var path = Path.Join(folder, FileName);
        if (_db is not null)
        {
            throw new InvalidOperationException($"SQLite: the database {_path} is already open; the store opens it once.");
        }

        Log.Debug("SQLite>>> open db" + path);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SQLiteException($"SQLite: cannot make the folder {folder} for the database: {e.Message}", e);
        }

        var setAside = false;
        var started = Environment.TickCount64;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                _db = Connect(path);
                var waited = Environment.TickCount64 - started;
                if (waited >= 250)
                {
                    Log.Info($"SQLite>>> {path} opened after {waited} ms (another connection held it, or the disk is slow)");
                }

                break;
            }
            catch (SQLiteException e) when (IsBusy(e) && attempt < OpenAttempts)
            {
                Log.Warning($"SQLite>>> {path} is held locked by another connection ({e.SQLiteMessage}); trying again");
            }
            catch (SQLiteException e) when (IsUnusableFile(e) && !setAside)
            {
                setAside = true;
                SetAside(path, e);
            }
        }

        _path = path;
    }
    /// <summary>Makes sure the table exists with the store's layout (id, key, value).</summary>
    /// <exception cref="ArgumentException"><paramref name="tableName"/> is not a plain identifier.</exception>
    public void CreateTable(string tableName)
    {
        // A table made (or found) on this connection has passed the name check already.
        if (_lastState is { Created: true } && ReferenceEquals(tableName, _lastName))
        {
            return;
        }

        CheckTableName(tableName);
        var state = State(tableName);
        if (!state.Created)
        {
            Run(Statement(tableName, Kind.Create), null, null);

            // Not unique (one row per key is the write rule's job); it spares every read and write a scan of the table.
            Run(Statement(tableName, Kind.Index), null, null);
            state.Created = true;
        }
    }

    /// <summary>Removes every row of the table; the table itself stays.</summary>
    public void DeleteTable(string tableName)
    {
        CreateTable(tableName);
        Run(Statement(tableName, Kind.DeleteAll), null, null);
    }

    /// <summary>Stores a text under the key, replacing what was there; null is stored as SQL NULL.</summary>
    /// <exception cref="ArgumentException">The table name is not a plain identifier.</exception>
    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    public void SetValue(string tableName, string key, string? value)
    {
        CreateTable(tableName);
        CheckKey(key);

        // Every row with the key takes the value; a key with no row gets one.
        Run(Statement(tableName, Kind.Update), value, key);
        if (raw.sqlite3_changes(Connection()) == 0)
        {
            Run(Statement(tableName, Kind.Insert), key, value);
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
        var prepared = Statement(tableName, Kind.Count);
        var stmt = prepared.Stmt;
        try
        {
            Bind(stmt, 1, key, prepared.Sql);
            if (!Step(stmt, prepared.Sql))
            {
                return false;
            }

            return raw.sqlite3_column_int64(stmt, prepared.Column) > 0;
        }
        finally
        {
            Release(stmt);
        }
    }

    /// <summary>Removes every row with the key; a key that is not there is no error.</summary>
    public void Delete(string tableName, string key)
    {
        CreateTable(tableName);
        CheckKey(key);
        Run(Statement(tableName, Kind.Delete), key, null);
    }

    /// <summary>
    /// Reads the text under the key, or <paramref name="defaultValue"/> (null included) when the key is absent.
    /// A stored null reads as null, not as the default, and is logged as an error.
    /// </summary>
    public string? GetValue(string tableName, string key, string? defaultValue)
    {
        CreateTable(tableName);
        CheckKey(key);

        // The first row with the key answers; no row means the key is absent and the default is the answer.
        var prepared = Statement(tableName, Kind.Select);
        var stmt = prepared.Stmt;
        try
        {
            Bind(stmt, 1, key, prepared.Sql);
            if (!Step(stmt, prepared.Sql))
            {
                return defaultValue;
            }

            // SQLite hands out no text at all for SQL NULL, and an empty one for "".
            var text = raw.sqlite3_column_text(stmt, prepared.Column).utf8_to_string();
            if (text is null)
            {
                Log.Error("SQLITE>>" + tableName + "   Key:" + key + "   是Null数据");
            }

            return text;
        }
        finally
        {
            Release(stmt);
        }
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
        foreach (var prepared in _tables.Values.SelectMany(t => t.Statements))
        {
            if (prepared is not null)
            {
                raw.sqlite3_finalize(prepared.Stmt);
            }
        }

        _tables.Clear();
        (_lastName, _lastState) = (null, null);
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

    private static bool IsBusy(SQLiteException e) => (e.ResultCode & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    // Not a database at all, or one whose schema cannot be read: nothing in it can be used.
    private static bool IsUnusableFile(SQLiteException e) => (e.ResultCode & 0xFF) is raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT;

    private sqlite3 Connection() =>
        _db ?? throw new SQLiteException(
            _path.Length == 0 ? "SQLite: the store's database is not open." : $"SQLite: the database {_path} has been closed.");

    // Opens the file, waits for other connections' locks, checks that it is a database and sets the journal mode.
    private sqlite3 Connect(string path)
    {
        var rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            var message = db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new SQLiteException($"SQLite: cannot open the database {path}: {message} (code {rc})", rc, message);
        }

        raw.sqlite3_extended_result_codes(db, 1);
        raw.sqlite3_busy_timeout(db, (int)_busyTimeout.TotalMilliseconds);

        // SQLite reads the header lazily; touch the schema now so a file that is not a database (or is damaged)
        // is found here, naming the file, rather than by whichever operation happens to come first.
        try
        {
            Once(db, path, "SELECT count(*) FROM sqlite_master");
            JournalMode = Once(db, path, "PRAGMA journal_mode=WAL") ?? "";
            Once(db, path, "PRAGMA synchronous=FULL");
        }
        catch (SQLiteException e)
        {
            db.Dispose();
            throw new SQLiteException(
                $"SQLite: {path} cannot be used as the store's database: {e.SQLiteMessage} (code {e.ResultCode})",
                e.ResultCode,
                e.SQLiteMessage);
        }

        if (!string.Equals(JournalMode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"SQLite>>> {path} runs in journal mode \"{JournalMode}\": the file system does not offer write-ahead logging");
        }

        return db;
    }

    // Moves an unusable database and its companion files aside, so a new store can be made in their place.
    private void SetAside(string path, SQLiteException reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".broken-" + stamp;
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = path + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, aside);
            foreach (var suffix in CompanionSuffixes)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SQLiteException($"SQLite: {path} is not a usable database ({reason.SQLiteMessage}) and cannot be moved aside: {e.Message}", e);
        }

        SetAsideFile = aside;
        SetAsideReason = reason.SQLiteMessage;
        Log.Error($"SQLite>>> {path} is not a usable database ({reason.SQLiteMessage}, code {reason.ResultCode}); it is kept as {aside} and a new store is made");
    }

    // The statement of one kind on one table, prepared on first use; its result column is looked up by name then.
    private Prepared Statement(string tableName, Kind kind)
    {
        var state = State(tableName);
        if (state.Statements[(int)kind] is { } prepared)
        {
            return prepared;
        }

        var (sql, column) = kind switch
        {
            Kind.Create => ("CREATE TABLE IF NOT EXISTS " + tableName + " (id INTEGER PRIMARY KEY, key TEXT, value TEXT);", null),
            Kind.Index => ("CREATE INDEX IF NOT EXISTS " + tableName + "_key_index ON " + tableName + " (key);", null),
            Kind.Count => ("SELECT COUNT(id) as c FROM " + tableName + " WHERE key = ?", "c"),
            Kind.Select => ("SELECT value FROM " + tableName + " WHERE key = ?", "value"),
            Kind.Update => ("Update " + tableName + " SET value = ? where key = ?", null),
            Kind.Insert => ("INSERT INTO " + tableName + " (key, value) VALUES (?,?);", null),
            Kind.Delete => ("DELETE FROM " + tableName + " WHERE key=?", null),
            _ => ("DELETE FROM " + tableName, (string?)null),
        };
        var stmt = Prepare(Connection(), _path, sql);
        try
        {
            prepared = new Prepared(stmt, sql, column is null ? -1 : ColumnIndex(stmt, column, sql));
        }
        catch (SQLiteException)
        {
            raw.sqlite3_finalize(stmt);
            throw;
        }

        state.Statements[(int)kind] = prepared;
        return prepared;
    }

    private TableState State(string tableName)
    {
        if (ReferenceEquals(tableName, _lastName))
        {
            return _lastState!;
        }

        if (!_tables.TryGetValue(tableName, out var state))
        {
            state = new TableState();
            _tables.Add(tableName, state);
        }

        (_lastName, _lastState) = (tableName, state);
        return state;
    }

    // A statement goes back to the cache reset, so it holds no lock between uses; every use binds all its parameters.
    private static void Release(sqlite3_stmt stmt) => raw.sqlite3_reset(stmt);

    // One statement cycle: bind the parameters in placeholder order, step once, reset.
    private void Run(Prepared prepared, string? first, string? second)
    {
        var (stmt, sql) = (prepared.Stmt, prepared.Sql);
        try
        {
            var count = raw.sqlite3_bind_parameter_count(stmt);
            if (count >= 1)
            {
                Bind(stmt, 1, first, sql);
            }

            if (count >= 2)
            {
                Bind(stmt, 2, second, sql);
            }

            Step(stmt, sql);
        }
        finally
        {
            Release(stmt);
        }
    }

    // Runs a statement of the opening once on a connection not yet held; returns the first column of its first row.
    private static string? Once(sqlite3 db, string path, string sql)
    {
        var stmt = Prepare(db, path, sql);
        try
        {
            var rc = raw.sqlite3_step(stmt);
            return rc switch
            {
                raw.SQLITE_ROW => raw.sqlite3_column_text(stmt, 0).utf8_to_string(),
                raw.SQLITE_DONE => null,
                _ => throw Failure(db, path, "running", sql),
            };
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

    private void Bind(sqlite3_stmt stmt, int index, string? value, string sql)
    {
        var rc = value is null ? raw.sqlite3_bind_null(stmt, index) : raw.sqlite3_bind_text(stmt, index, value);
        if (rc != raw.SQLITE_OK)
        {
            throw Failure(Connection(), _path, "binding parameter " + index.ToString(CultureInfo.InvariantCulture) + " of", sql);
        }
    }

    /// <summary>Steps once: true for a row, false at the end of the result; an error is thrown.</summary>
    private bool Step(sqlite3_stmt stmt, string sql)
    {
        var rc = raw.sqlite3_step(stmt);
        return rc switch
        {
            raw.SQLITE_ROW => true,
            raw.SQLITE_DONE => false,
            _ => throw Failure(Connection(), _path, "running", sql),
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

    private static (long At, SQLiteException Error)? _openFailure
    {
        get => OpenFailureOfContext.Value.Value;
        set => OpenFailureOfContext.Value.Value = value;
    }

    private enum Kind
    {
        Create,
        Index,
        Count,
        Select,
        Update,
        Insert,
        Delete,
        DeleteAll,
    }

    private sealed record Prepared(sqlite3_stmt Stmt, string Sql, int Column);

    private sealed class TableState
    {
        public readonly Prepared?[] Statements = new Prepared?[Enum.GetValues<Kind>().Length];
        public bool Created;
    }
}
