using System.Diagnostics;
using System.Globalization;
using Playhouse.Engine.Platform;
using Playhouse.Store.Benchmarks;
using SQLiteExtension;
using SQLitePCL;

// The key-value store against the plain SQLite pattern, side by side on the same disk, runs interleaved:
//   dotnet run -c Release --project bench/Store.Benchmarks [-- ROUNDS [FOLDER]]
// Writes commit one by one (as the store's callers need); reads hit keys that exist.
Batteries_V2.Init();
var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 5;
var folder = args.Length > 1 ? Path.GetFullPath(args[1]) : Directory.CreateTempSubdirectory("playhouse-store-bench-").FullName;
const int Writes = 400;
const int Reads = 40_000;
const int Keys = 50;

Application.Configure(new ApplicationOptions { PersistentRoot = Path.Combine(folder, "ours"), ShippedRoot = folder, CacheRoot = folder });
var ours = SQLite.Instance;
Console.WriteLine($"store in {ours.DatabasePath} (journal mode {ours.JournalMode}); {rounds} interleaved rounds of {Writes} writes and {Reads} reads over {Keys} keys");
var rawRuns = new (string Name, string Journal, string Sync)[] { ("raw WAL, synchronous FULL", "WAL", "FULL"), ("raw rollback journal (DELETE), FULL", "DELETE", "FULL"), ("raw WAL, synchronous NORMAL", "WAL", "NORMAL") };
var raws = rawRuns.Select((c, i) => (c.Name, Store: new RawStore(Path.Combine(folder, $"raw{i}.db"), c.Journal, c.Sync))).ToList();

var results = new Dictionary<string, (List<double> Writes, List<double> Reads)>();
void Add(string name, double writes, double reads)
{
    if (!results.TryGetValue(name, out var list))
    {
        results[name] = list = ([], []);
    }

    list.Writes.Add(writes);
    list.Reads.Add(reads);
}

for (var key = 0; key < Keys; key++)
{
    ours.SetValue("mainapp", "k" + key, "v");
    foreach (var (_, store) in raws)
    {
        store.Set("k" + key, "v");
    }
}

// Each round runs every store on a small batch in turn, many times over, so that a slow moment of the shared
// disk or CPU falls on all of them alike; a round's rate is its operations over its summed time.
var stores = new List<(string Name, Action<int> Write, Func<int, string?> Read)> { ("ours (SQLite class)", i => ours.SetValue("mainapp", "k" + (i % Keys), "value " + i), i => ours.GetValue("mainapp", "k" + (i % Keys), "")) };
stores.AddRange(raws.Select(x => (x.Name, (Action<int>)(i => x.Store.Set("k" + (i % Keys), "value " + i)), (Func<int, string?>)(i => x.Store.Get("k" + (i % Keys))))));
const int Batches = 20;
for (var round = 0; round < rounds; round++)
{
    var writeTime = new double[stores.Count];
    var readTime = new double[stores.Count];
    for (var batch = 0; batch < Batches; batch++)
    {
        for (var s = 0; s < stores.Count; s++)
        {
            var (_, write, read) = stores[s];
            writeTime[s] += Time(Writes / Batches, batch * (Writes / Batches), write);
            readTime[s] += Time(Reads / Batches, batch * (Reads / Batches), i => read(i));
        }
    }

    for (var s = 0; s < stores.Count; s++)
    {
        Add(stores[s].Name, Writes / writeTime[s], Reads / readTime[s]);
    }
}

Console.WriteLine();
Console.WriteLine("| store | writes per s | reads per s |");
Console.WriteLine("|---|---:|---:|");
foreach (var (name, (writes, reads)) in results)
{
    Console.WriteLine($"| {name} | {Median(writes):N0} | {Median(reads):N0} |");
}

var baseline = results["raw WAL, synchronous FULL"];
var own = results["ours (SQLite class)"];
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio store_writes {Median(own.Writes) / Median(baseline.Writes):F2} goal 0.95"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio store_reads {Median(own.Reads) / Median(baseline.Reads):F2} goal 0.95"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wal_full_over_rollback_writes {Median(baseline.Writes) / Median(results["raw rollback journal (DELETE), FULL"].Writes):F2}"));

ours.CloseDB();
foreach (var (_, store) in raws)
{
    store.Dispose();
}

if (args.Length < 2)
{
    Directory.Delete(folder, recursive: true);
}

static double Time(int count, int first, Action<int> operation)
{
    var start = Stopwatch.GetTimestamp();
    for (var i = first; i < first + count; i++)
    {
        operation(i);
    }

    return Stopwatch.GetElapsedTime(start).TotalSeconds;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}
