/*
 * Times the host's download, hashing and unpacking code and the matching command-line tools on the
 * same generated data, then prints medians and ratios. RunAsync writes the data, starts a local
 * file server and calls one method per client in each run; each method times its work, checks the
 * result outside the download and unpack timings, deletes what it wrote and returns rows. Print
 * groups those rows by task and takes the second client seen as the reference, so the order in
 * which rows are added matters. The engine downloads run on this thread, which must keep ticking
 * an EngineLoop until they finish.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using CustomDownloader;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Download.Benchmarks;

/// <summary>
/// The updater's engines beside standard tools on the same files served by nginx: a ranged download in 4 parts
/// against aria2c, an update of many small files against curl's parallel transfers, md5 of those files against
/// md5sum, and the unpack of a package against unzip. Every result is checked against the source before it counts.
/// Usage: dotnet run -c Release -- --suite delivery [--multi-mib 512] [--files 5000] [--runs 3] [--server auto|nginx|kestrel]
/// </summary>
internal static class DeliverySuite
{
    /// <summary>
    /// Aria2 spells the same number out in its -x4 and -s4 arguments, so a change here has to be
    /// made there too.
    /// </summary>
    private const int Parts = 4;
    /// <summary>
    /// Given to both the engine and curl, so that the two open equally many transfers.
    /// </summary>
    private const int ParallelTransfers = 10;

    /// <summary>
    /// A malformed number throws before anything is written. Later failures also leave as
    /// exceptions, after the finally block has removed the work folder; 0 is returned only when the
    /// table has been printed.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var multiMiB = long.Parse(Program.Option(args, "--multi-mib", "512"), CultureInfo.InvariantCulture);
        var fileCount = int.Parse(Program.Option(args, "--files", "5000"), CultureInfo.InvariantCulture);
        var runs = int.Parse(Program.Option(args, "--runs", "3"), CultureInfo.InvariantCulture);
        var choice = Program.Option(args, "--server", "auto");

        // The process id keeps two benchmarks running at once out of each other's files.
        var work = Path.Combine(Path.GetTempPath(), $"playhouse-delivery-bench-{Environment.ProcessId}");
        var served = Path.Combine(work, "served");
        Directory.CreateDirectory(served);
        try
        {
            // Set before the first download, because the engine methods build their target paths
            // from PersistentDataPath.
            Application.SetRoots(Path.Combine(work, "persistent"), Path.Combine(work, "shipped"), Path.Combine(work, "cache"));
            Directory.CreateDirectory(Application.PersistentDataPath);

            Console.Error.WriteLine($"writing the {multiMiB} MiB package, {fileCount} small files and their zip ...");
            var big = Path.Combine(served, "big.bin");
            var bigDigest = WriteRandom(big, multiMiB * 1024 * 1024, seed: 1);
            var files = WriteSmallFiles(Path.Combine(served, "small"), fileCount);
            var package = Path.Combine(served, "package.zip");
            var packageBytes = WritePackage(package, files, Path.Combine(served, "small"));

            // Disposed on leaving the try block, hence before the finally block deletes the folder
            // being served.
            await using var server = await FileServer.StartAsync(served, work, choice);
            var baseUrl = server.BaseUrl.TrimEnd('/') + "/";
            Console.Error.WriteLine($"serving {served} at {baseUrl} with {server.Kind}");
            // aria2c is the one tool that may be absent; without curl or unzip the suite throws.
            var aria2 = ExternalTool.IsInstalled("aria2c");
            if (!aria2)
            {
                Console.Error.WriteLine("aria2c not installed; its row is left out (apt-get install aria2)");
            }

            var rows = new List<Row>();
            for (var run = 1; run <= runs; run++)
            {
                Console.Error.WriteLine($"run {run} of {runs}");
                rows.Add(MultiPart(baseUrl + "big.bin", bigDigest, multiMiB));
                if (aria2)
                {
                    rows.Add(Aria2(baseUrl + "big.bin", work, bigDigest, multiMiB));
                }

                // Whichever goes first meets the disk still busy with the large files just deleted: the order alternates.
                if (run % 2 == 1)
                {
                    // Run 1 is odd, so the engine's row is the first of its task in the list.
                    // Later runs may add curl first without harm, since grouping keeps the order
                    // in which clients first appear.
                    rows.AddRange(SmallFilesEngine(baseUrl, files));
                    rows.Add(SmallFilesCurl(baseUrl, work, files));
                }
                else
                {
                    rows.Add(SmallFilesCurl(baseUrl, work, files));
                    rows.AddRange(SmallFilesEngine(baseUrl, files));
                }

                // Hashing reads the served originals, not the downloads, which are already deleted
                // by now.
                rows.Add(Md5Engine(Path.Combine(served, "small"), files));
                rows.Add(Md5Sum(Path.Combine(served, "small"), files));
                rows.Add(UnpackEngine(package, work, files));
                rows.Add(Unzip(package, work, files));
            }

            Print(rows, server.Kind, runs, multiMiB, fileCount, packageBytes);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Polls the request and ticks the loop in turn until it stops waiting, with real elapsed time
    /// as each tick's delta. Besides the row it reports the costliest single poll on the error
    /// stream.
    /// </summary>
    private static Row MultiPart(string url, byte[] digest, long mib)
    {
        var target = Path.Combine(Application.PersistentDataPath, "big.bin");
        // Collecting now makes it less likely that garbage from earlier steps is collected inside
        // the measured time.
        GC.Collect();
        using var loop = new EngineLoop(virtualClock: false);
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        var longest = TimeSpan.Zero;
        using (var request = new MultiWebrequest(url, target, mib * 1024 * 1024, Parts))
        {
            // The main thread's share: the longest single wait check (the app asks once per frame).
            var asked = clock.Elapsed;
            // The span from asked to now covers just the evaluation of keepWaiting. If asked is
            // 10.0 ms and the check returns at 10.3 ms, 0.3 ms is compared with the longest so
            // far; the tick that follows is left out because asked is taken again after it.
            while (request.keepWaiting)
            {
                var now = clock.Elapsed;
                longest = now - asked > longest ? now - asked : longest;
                loop.Tick((float)(now - last).TotalSeconds);
                last = now;
                asked = clock.Elapsed;
            }

            // The check that ended the loop never entered its body, so it is measured here.
            longest = clock.Elapsed - asked > longest ? clock.Elapsed - asked : longest;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ranged download: longest wait check {longest.TotalMilliseconds:0.00} ms"));

            if (request.IsError)
            {
                throw new InvalidOperationException($"MultiWebrequest of {url} failed; see the log");
            }
        }

        // Read after the using block, so disposing the request counts towards the time; checking
        // the digest does not.
        var seconds = clock.Elapsed.TotalSeconds;
        CheckAndDelete(target, digest, "MultiWebrequest");
        return new Row("ranged download", $"MultiWebrequest, {Parts} parts", seconds, mib);
    }

    private static Row Aria2(string url, string work, byte[] digest, long mib)
    {
        var folder = Path.Combine(work, "aria2");
        Directory.CreateDirectory(folder);
        // The two overwrite options keep the result at big.bin even if one is already there, which
        // is where the check looks. Taking Value without a test relies on RunAsync having found
        // aria2c installed.
        var seconds = ExternalTool.Time("aria2c", "-x4", "-s4", "-q", "--allow-overwrite=true", "--auto-file-renaming=false",
            "--file-allocation=none", "-d", folder, "-o", "big.bin", url)!.Value;
        CheckAndDelete(Path.Combine(folder, "big.bin"), digest, "aria2c");
        return new Row("ranged download", $"aria2c -x4 -s4", seconds, mib);
    }

    /// <summary>
    /// Two figures of one run: until the last callback (every file in place, kill-safe), and until the last batch
    /// is durable, which is what an update pass waits for before it writes its list; the latter is compared.
    /// </summary>
    private static Row[] SmallFilesEngine(string baseUrl, IReadOnlyList<SmallFile> files)
    {
        var folder = Path.Combine(Application.PersistentDataPath, "small");
        // Each run has to start with no files in place, or leftovers could pass the final check.
        DeleteFolder(folder);
        GC.Collect();
        using var loop = new EngineLoop(virtualClock: false);
        // A shared instance, so these settings stay in force after the method returns.
        var downloads = DownloadSingleFiles.Instance;
        downloads.debug = false;
        downloads.maxLoadingCount = ParallelTransfers;
        // The relative path serves as both URL tail and target path, so the folder layout is kept
        // for CheckFiles.
        var group = files.Select(f => new DownloadSingleFiles.Asset(baseUrl + "small/" + f.Path, Path.Combine(folder, f.Path))).ToList();
        var done = false;
        var failed = false;
        var clock = Stopwatch.StartNew();
        // The callbacks only set flags; the loop below reads them between ticks and stops at
        // whichever comes first.
        downloads.LoadGroup(group, _ => done = true, _ => failed = true, null);
        var last = TimeSpan.Zero;
        while (!done && !failed)
        {
            var now = clock.Elapsed;
            loop.Tick((float)(now - last).TotalSeconds);
            last = now;
        }

        // The first figure. The clock is not stopped, so the durable figure below includes this
        // time and cannot be smaller.
        var seconds = clock.Elapsed.TotalSeconds;
        if (failed)
        {
            throw new InvalidOperationException("DownloadSingleFiles failed a file; see the log");
        }

        // Asked for only after the last callback, so that it covers the whole group; the loop must
        // go on ticking while it is pending.
        var durable = DeliveryDurability.Current.WhenDurable();
        while (!durable.IsDone)
        {
            var now = clock.Elapsed;
            loop.Tick((float)(now - last).TotalSeconds);
            last = now;
        }

        var durableSeconds = clock.Elapsed.TotalSeconds;
        if (durable.Error is { } error)
        {
            throw new InvalidOperationException("the small files could not be made durable: " + error);
        }

        CheckFiles(folder, files, "DownloadSingleFiles");
        DeleteFolder(folder);
        // The rows carry different task names on purpose: only the durable one shares its task
        // with curl, and the other, alone in its group, gets no ratio.
        return
        [
            new Row("small files", $"DownloadSingleFiles, {ParallelTransfers} at a time, until durable", durableSeconds, TotalMiB(files)),
            new Row("small files, until the last callback", $"DownloadSingleFiles, {ParallelTransfers} at a time", seconds, TotalMiB(files)),
        ];
    }

    private static Row SmallFilesCurl(string baseUrl, string work, IReadOnlyList<SmallFile> files)
    {
        var folder = Path.Combine(work, "curl-small");
        DeleteFolder(folder);
        var config = Path.Combine(work, "curl-small.txt");
        // Two lines per file, which curl pairs in order: each output belongs to the url before it.
        // Writing this list is not timed.
        File.WriteAllLines(config, files.SelectMany(f => new[]
        {
            $"url = \"{baseUrl}small/{f.Path}\"",
            $"output = \"{Path.Combine(folder, f.Path)}\"",
        }));
        // The target folders do not exist, so curl needs --create-dirs; --fail makes an HTTP error
        // a failure instead of saving the error page as the file.
        var seconds = ExternalTool.Time("curl", "-sS", "--fail", "--create-dirs", "--parallel", "--parallel-max",
            ParallelTransfers.ToString(CultureInfo.InvariantCulture), "-K", config)
            ?? throw new InvalidOperationException("curl is not installed");
        CheckFiles(folder, files, "curl");
        DeleteFolder(folder);
        return new Row("small files", $"curl --parallel --parallel-max {ParallelTransfers}", seconds, TotalMiB(files));
    }

    private static Row Md5Engine(string folder, IReadOnlyList<SmallFile> files)
    {
        var clock = Stopwatch.StartNew();
        // The string comparison falls within the timed span, once per file.
        foreach (var file in files)
        {
            if (Util.md5file(Path.Combine(folder, file.Path)) != file.Md5)
            {
                throw new InvalidOperationException($"Util.md5file gave a wrong digest for {file.Path}");
            }
        }

        return new Row("md5 of the small files", "Util.md5file, one after another", clock.Elapsed.TotalSeconds, TotalMiB(files));
    }

    private static Row Md5Sum(string folder, IReadOnlyList<SmallFile> files)
    {
        // Run inside the folder with relative names, since md5sum prints names as it was given
        // them and the expected text holds relative paths.
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var file in files)
        {
            start.ArgumentList.Add(file.Path);
        }

        // Started before the process, so launching md5sum is part of its time.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("md5sum did not start");
        // Read to the end before waiting: if the pipe filled up with nobody reading, md5sum would
        // block and never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        // The format md5sum prints: digest, two spaces, name and a newline, in argument order.
        var expected = string.Concat(files.Select(f => f.Md5 + "  " + f.Path + "\n"));
        if (process.ExitCode != 0 || output != expected)
        {
            throw new InvalidOperationException("md5sum's digests differ from the sources'");
        }

        return new Row("md5 of the small files", "md5sum (one process, all files)", seconds, TotalMiB(files));
    }

    /// <summary>
    /// Times the plain extraction for the table, then, if it can be reached, the flushing one,
    /// which is only reported on the error stream.
    /// </summary>
    private static Row UnpackEngine(string package, string work, IReadOnlyList<SmallFile> files)
    {
        var folder = Path.Combine(work, "unpack-engine");
        DeleteFolder(folder);
        var clock = Stopwatch.StartNew();
        if (!Extract(package, folder))
        {
            throw new InvalidOperationException("the updater's extraction failed; see the log");
        }

        var seconds = clock.Elapsed.TotalSeconds;
        CheckFiles(folder, files, "the updater's extraction");
        DeleteFolder(folder);

        // An install's unpack also makes the entries durable before its list is written; reported beside the row.
        if (DurableExtract is { } durable)
        {
            clock.Restart();
            // Works in the same folder, which was emptied first; success is judged by the file
            // check that follows.
            durable(package, folder);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  unpack with an install's flushes {clock.Elapsed.TotalSeconds:0.000} s (without {seconds:0.000} s)"));
            CheckFiles(folder, files, "the install's extraction");
            DeleteFolder(folder);
        }

        // The size is that of the compressed package, as in the unzip row, so MiB/s means archive
        // bytes read, not bytes written.
        return new Row("unpack the package", "updater's zip extraction", seconds, new FileInfo(package).Length / (1024.0 * 1024.0));
    }

    private static Row Unzip(string package, string work, IReadOnlyList<SmallFile> files)
    {
        var folder = Path.Combine(work, "unpack-unzip");
        DeleteFolder(folder);
        // With -o unzip overwrites without asking, so it cannot stop at a prompt.
        var seconds = ExternalTool.Time("unzip", "-q", "-o", package, "-d", folder)
            ?? throw new InvalidOperationException("unzip is not installed");
        CheckFiles(folder, files, "unzip");
        DeleteFolder(folder);
        return new Row("unpack the package", "unzip -q -o", seconds, new FileInfo(package).Length / (1024.0 * 1024.0));
    }

    /// <summary>
    /// The updater's extraction is internal to the host; the benchmark calls that very method rather than a copy,
    /// so the figure is the one the app gets.
    /// </summary>
    private static bool Extract(string archive, string folder) => ExtractMethod(archive, folder, CancellationToken.None);

    /// <summary>
    /// Bound once to a delegate, so timed calls do not go through reflection's Invoke. If the type,
    /// method or signature no longer matches, initialising this field throws and the suite gives no
    /// figure.
    /// </summary>
    private static readonly Func<string, string, CancellationToken, bool> ExtractMethod =
        typeof(AppUpdateAndDownloader).Assembly.GetType("Playhouse.Host.Content.ZipExtractor", throwOnError: true)!
            .GetMethod("Extract", BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<Func<string, string, CancellationToken, bool>>();

    /// <summary>
    /// Null when the lookup finds no such method or disk; UnpackEngine then skips the second
    /// extraction.
    /// </summary>
    private static readonly Action<string, string>? DurableExtract = MakeDurableExtract();

    /// <summary>
    /// Unlike the lookup above, this one tolerates absence: each step passes null on, and a missing
    /// piece yields null instead of an exception. An exception thrown by the extraction itself
    /// arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static Action<string, string>? MakeDurableExtract()
    {
        var host = typeof(AppUpdateAndDownloader).Assembly;
        var unpack = host.GetType("Playhouse.Host.Content.ZipExtractor")?.GetMethod("Unpack", BindingFlags.NonPublic | BindingFlags.Static);
        var disk = host.GetType("Playhouse.Host.Foundation.Download.Core.DiskFlush")?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return unpack is null || disk is null ? null : (archive, folder) => unpack.Invoke(null, [archive, folder, disk, CancellationToken.None]);
    }

    private static void Print(List<Row> rows, string server, int runs, long mib, int fileCount, long packageBytes)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{server} on 127.0.0.1, {runs} run(s), {Environment.ProcessorCount} cores, .NET {Environment.Version}; {mib} MiB ranged file, {fileCount} small files, package {packageBytes / (1024.0 * 1024.0):0.0} MiB"));
        Console.WriteLine();
        Console.WriteLine("| task | client | seconds (median) | min..max | MiB/s | ratio to the standard tool |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        // GroupBy yields groups in the order their keys first appear, so tasks and clients are
        // printed as RunAsync first added them.
        foreach (var task in rows.GroupBy(r => r.Task))
        {
            // The size is taken from one row, as it does not change between runs of the same
            // client.
            var clients = task.GroupBy(r => r.Client).Select(g => (Client: g.Key, Median: Median(g), Min: g.Min(r => r.Seconds), Max: g.Max(r => r.Seconds), MiB: g.First().MiB)).ToList();

            // The second client of each task is the standard tool; ours is first.
            var reference = clients.Count > 1 ? clients[1].Median : double.NaN;
            // The reference is compared with itself too and shows 1.00×. An engine median of 1.2 s
            // against 1.0 s gives 1.20×, so above 1 means slower than the tool. A task with a
            // single client, such as the ranged download without aria2c, shows a dash.
            foreach (var c in clients)
            {
                var ratio = double.IsNaN(reference) ? "–" : (c.Median / reference).ToString("0.00", CultureInfo.InvariantCulture) + "×";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {task.Key} | {c.Client} | {c.Median:0.000} | {c.Min:0.000}..{c.Max:0.000} | {c.MiB / c.Median:0} | {ratio} |"));
            }
        }
    }

    /// <summary>
    /// With 3 runs this is the middle value; with 2 it is index 1, the slower one.
    /// </summary>
    private static double Median(IEnumerable<Row> rows)
    {
        var ordered = rows.Select(r => r.Seconds).Order().ToList();
        return ordered[ordered.Count / 2];
    }

    /// <summary>
    /// Hashes the blocks as they are written, so the digest needs no second read of a large file.
    /// The fixed seed gives the same bytes on each execution under the same runtime.
    /// </summary>
    private static byte[] WriteRandom(string path, long size, int seed)
    {
        var random = new Random(seed);
        var block = new byte[1024 * 1024];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);
        for (long written = 0; written < size; written += block.Length)
        {
            random.NextBytes(block);
            // Cuts the last block to what is left: for 1.5 MiB the second pass writes 0.5 MiB. The
            // loop counter still moves by a full block, which only ends the loop.
            var n = (int)Math.Min(block.Length, size - written);
            file.Write(block, 0, n);
            hash.AppendData(block, 0, n);
        }

        return hash.GetHashAndReset();
    }

    /// <summary>Files of 1 to 16 KiB in 50 folders, half random bytes and half text (so the package compresses some).</summary>
    private static List<SmallFile> WriteSmallFiles(string folder, int count)
    {
        var random = new Random(7);
        var files = new List<SmallFile>(count);
        for (var i = 0; i < count; i++)
        {
            // File 57 becomes d07/file00057.abpack. The forward slash lets the same string serve
            // as URL, zip entry name and md5sum argument.
            var path = string.Create(CultureInfo.InvariantCulture, $"d{i % 50:00}/file{i:00000}.abpack");
            // The upper bound is exclusive, so sizes run from 1,024 to 16,383 bytes.
            var data = new byte[random.Next(1024, 16 * 1024)];
            if (i % 2 == 0)
            {
                random.NextBytes(data);
            }
            else
            {
                for (var j = 0; j < data.Length; j++)
                {
                    // The phrase is 44 characters long, so the index wraps exactly at its end;
                    // adding i makes files start at different letters.
                    data[j] = (byte)"the quick brown fox jumps over the lazy dog "[(j + i) % 44];
                }
            }

            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
#pragma warning disable CA5351 // The content lists are md5.
            // Lower-case hex, because the digests are compared as plain strings with those of
            // Util.md5file and md5sum.
            files.Add(new SmallFile(path, Convert.ToHexStringLower(MD5.HashData(data)), data.Length));
#pragma warning restore CA5351
        }

        return files;
    }

    private static long WritePackage(string package, IReadOnlyList<SmallFile> files, string folder)
    {
        // The block closes the archive before its length is read: a zip's central directory is
        // written on disposal, so an earlier reading would be too small.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            foreach (var file in files)
            {
                zip.CreateEntryFromFile(Path.Combine(folder, file.Path), file.Path, CompressionLevel.Optimal);
            }
        }

        return new FileInfo(package).Length;
    }

    /// <summary>
    /// Looks for each listed file and compares its digest, throwing at the first mismatch; files
    /// beyond the list go unnoticed.
    /// </summary>
    private static void CheckFiles(string folder, IReadOnlyList<SmallFile> files, string who)
    {
        foreach (var file in files)
        {
            var path = Path.Combine(folder, file.Path);
#pragma warning disable CA5351
            if (!File.Exists(path) || Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) != file.Md5)
#pragma warning restore CA5351
            {
                throw new InvalidOperationException($"{who}: {file.Path} is missing or differs from the source");
            }
        }
    }

    private static void CheckAndDelete(string path, byte[] digest, string who)
    {
        // Closed before the delete below, which Windows would refuse while the file is open.
        using (var file = File.OpenRead(path))
        {
            if (!SHA256.HashData(file).AsSpan().SequenceEqual(digest))
            {
                throw new InvalidOperationException($"{who}: the downloaded file differs from the source");
            }
        }

        File.Delete(path);
    }

    private static void DeleteFolder(string folder)
    {
        // Directory.Delete throws for a missing folder, which is the normal case on the first run.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Summed as doubles, so the division keeps its fraction and a large total cannot overflow an
    /// int.
    /// </summary>
    private static double TotalMiB(IReadOnlyList<SmallFile> files) => files.Sum(f => (double)f.Size) / (1024 * 1024);

    /// <summary>
    /// Path is relative to the small folder and Size is in bytes.
    /// </summary>
    private sealed record SmallFile(string Path, string Md5, int Size);

    /// <summary>
    /// Rows with equal Task and Client are runs of one measurement, so both strings must be
    /// identical from run to run.
    /// </summary>
    private sealed record Row(string Task, string Client, double Seconds, double MiB);
}
