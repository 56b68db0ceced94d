/*
 * Measures writes and reads per second of the key-value store and of a raw SQLite version, and
 * prints both with their ratio. The store is opened first, because its journal mode is read from
 * its file and passed to RawPattern. Each run then times four loops through Time, and the medians
 * are compared after the store is closed. Everything lives in a temporary directory that is
 * deleted at the end, also after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Playhouse.Engine.Platform;
using Playhouse.Store.Benchmarks;
using SQLiteExtension;
using SQLitePCL;

// A Stopwatch runner: the key-value store beside the raw SQLite pattern it is built on, on the same disk, with the
// same table layout and the same journal mode, each write committed by itself (durable when the call returns).
// Runs alternate so that a busy moment spreads over both. Usage: dotnet run -c Release -- [--runs 3] [--writes 1000] [--reads 20000]
var runs = Option("--runs", 3);
var writes = Option("--writes", 1000);
var reads = Option("--reads", 20000);
const int Keys = 200;
const string Table = "bench";

var work = Path.Combine(Path.GetTempPath(), $"playhouse-store-bench-{Environment.ProcessId}");
Directory.CreateDirectory(work);
try
{
    // The roots are set before the store is first touched, so that its database can land in the
    // temporary directory.
    Application.SetRoots(Path.Combine(work, "persistent"), Path.Combine(work, "shipped"), Path.Combine(work, "cache"));
    var store = SQLite.Instance;
    if (!store.IsOpen)
    {
        store.Open();
    }

    store.CreateTable(Table);
    var journal = JournalMode(store.DatabasePath);
    // Declared inside the try, the raw database is disposed before the finally block deletes its
    // directory.
    using var rawStore = new RawPattern(Path.Combine(work, "raw.db"), journal, Table);
    var results = new List<(string Client, string Work, double PerSecond)>();
    for (var run = 0; run < runs; run++)
    {
        // The run number is part of the value, so a later run writes new text over the old. 1000
        // writes over 200 keys touch each key five times.
        results.Add(("key-value store (SQLite facade)", "writes", Time(writes, i => store.SetValue(Table, Key(i), Value(i, run)))));
        results.Add(("raw SQLite pattern", "writes", Time(writes, i => rawStore.Set(Key(i), Value(i, run)))));
        // Reads come after the writes so that the keys exist; with fewer than 200 writes some
        // reads look for a key that was not written.
        results.Add(("key-value store (SQLite facade)", "reads", Time(reads, i => store.GetValue(Table, Key(i), null))));
        results.Add(("raw SQLite pattern", "reads", Time(reads, i => rawStore.Get(Key(i)))));
    }

    store.CloseDB();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{runs} run(s), {writes} writes and {reads} reads over {Keys} keys, journal mode {journal}, {Environment.ProcessorCount} cores, .NET {Environment.Version}"));
    Console.WriteLine();
    Console.WriteLine("| work | client | per second (median) | min..max | ratio to the raw pattern |");
    Console.WriteLine("|---|---|---:|---:|---:|");
    foreach (var kind in new[] { "writes", "reads" })
    {
        // The two clients are told apart by the first letters of their names, so a renamed client
        // must still begin with key or raw.
        var ours = Median(results.Where(r => r.Work == kind && r.Client.StartsWith("key", StringComparison.Ordinal)));
        var rawRate = Median(results.Where(r => r.Work == kind && r.Client.StartsWith("raw", StringComparison.Ordinal)));
        foreach (var client in results.Where(r => r.Work == kind).Select(r => r.Client).Distinct())
        {
            var rows = results.Where(r => r.Work == kind && r.Client == client).Select(r => r.PerSecond).Order().ToList();
            var median = rows[rows.Count / 2];
            // A ratio above 1 means faster than the raw pattern, whose own row shows 1.00.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {kind} | {client} | {median:0} | {rows[0]:0}..{rows[^1]:0} | {median / rawRate:0.00}× |"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store {kind} ratio {ours / rawRate:0.00}"));
    }

    return 0;
}
finally
{
    // This second close covers a failure before the one above; the database has to be closed
    // before its directory goes.
    SQLite.Instance.CloseDB();
    Directory.Delete(work, recursive: true);
}

// Indexes wrap around the 200 keys: 203 gives key3.
static string Key(int i) => "key" + (i % Keys).ToString(CultureInfo.InvariantCulture);

static string Value(int i, int run) => string.Create(CultureInfo.InvariantCulture, $"value {i} of run {run}");

static double Time(int count, Action<int> operation)
{
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < count; i++)
    {
        operation(i);
    }

    // The result is a rate, not a duration: 1000 operations in 0.5 s give 2000.
    return count / clock.Elapsed.TotalSeconds;
}

static double Median(IEnumerable<(string Client, string Work, double PerSecond)> rows)
{
    var ordered = rows.Select(r => r.PerSecond).Order().ToList();
    // There must be at least one row, so the run count has to be 1 or more; an even count takes
    // the faster of the two middle rates.
    return ordered[ordered.Count / 2];
}

// The journal mode the store's file is in (WAL is kept in the file; anything else reads as the default).
static string JournalMode(string path)
{
    // Opened read-only, this second connection only asks for the mode and cannot alter the store's
    // file.
    raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READONLY, null);
    using (db)
    {
        raw.sqlite3_prepare_v2(db, "PRAGMA journal_mode", out var stmt);
        using (stmt)
        {
            // A query that yields no row counts as delete, SQLite's default mode.
            return raw.sqlite3_step(stmt) == raw.SQLITE_ROW ? raw.sqlite3_column_text(stmt, 0).utf8_to_string() : "delete";
        }
    }
}

// Not static, because it reads the program's args. A missing or unreadable number gives the
// fallback instead of an error.
int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
