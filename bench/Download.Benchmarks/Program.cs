/*
 * Times the same download by several clients against one local server and prints medians and peaks
 * as a table, with progress on standard error. Main writes a random source file, points the
 * engine's roots into a temporary directory and starts the server; each run then goes through
 * RunEngine in three forms, RunCurl and md5sum. Every download passes through Verified, which
 * compares it with the source's digest and deletes it, so the next client finds no finished file.
 * RunResume follows only when the server offers an access log. In a Result, -1 marks a figure that
 * was not measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using CustomDownloader;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Download.Benchmarks;

/// <summary>
/// Streams one large file through <see cref="SingleStreamingWebRequest"/> on a running engine loop (plain, and as the
/// updater fetches a package: its md5 computed on the way and compared with the meta digest) and through curl, side by
/// side, and prints wall time, throughput and peak memory as a Markdown table; md5sum of the same file gives the
/// floor of any download that checks an md5.
/// Usage: dotnet run -c Release -- [--size-mib 512] [--runs 3] [--server auto|nginx|kestrel];
/// <c>--suite delivery</c> runs <see cref="DeliverySuite"/> instead, <c>--suite frames</c> <see cref="FrameSuite"/>.
/// </summary>
internal static class Program
{
    /// <summary>
    /// A stream run returns 0 only after every result has passed its checks; a failed or differing
    /// download throws instead, so no table is printed for it.
    /// </summary>
    private static async Task<int> Main(string[] args)
    {
        if (Option(args, "--suite", "stream") == "delivery")
        {
            return await DeliverySuite.RunAsync(args);
        }

        if (Option(args, "--suite", "stream") == "frames")
        {
            return await FrameSuite.RunAsync(args);
        }

        // A value that is not a number throws here, before anything has been written to disk.
        var sizeMiB = long.Parse(Option(args, "--size-mib", "512"), CultureInfo.InvariantCulture);
        var runs = int.Parse(Option(args, "--runs", "3"), CultureInfo.InvariantCulture);
        var choice = Option(args, "--server", "auto");
        // The product is computed in 64 bits because sizeMiB is a long: 512 gives 536,870,912
        // bytes, and sizes from 2048 up would not fit an int.
        var size = sizeMiB * 1024 * 1024;

        // The process id keeps two benchmarks running at once out of each other's directory.
        var work = Path.Combine(Path.GetTempPath(), $"playhouse-download-bench-{Environment.ProcessId}");
        var served = Path.Combine(work, "served");
        // Creating the directory before the try means that the finally block has a directory to
        // delete.
        Directory.CreateDirectory(served);
        try
        {
            var source = Path.Combine(served, "big.bin");
            Console.Error.WriteLine($"writing {sizeMiB} MiB source file ...");
            var (digest, md5) = WriteSource(source, size);
            // The roots must be set before PersistentDataPath is read below. They lie under the
            // work directory, so the cleanup removes whatever the engine leaves there.
            Application.SetRoots(Path.Combine(work, "persistent"), Path.Combine(work, "shipped"), Path.Combine(work, "cache"));
            Directory.CreateDirectory(Application.PersistentDataPath);
            var target = Path.Combine(Application.PersistentDataPath, "big.bin");

            // Declared inside the try, the server is disposed before the finally block deletes the
            // files it serves.
            await using var server = await FileServer.StartAsync(served, work, choice);
            var url = server.BaseUrl + "/big.bin";
            Console.Error.WriteLine($"serving {url} with {server.Kind}");

            var results = new List<Result>();
            for (var run = 1; run <= runs; run++)
            {
                // The clients take turns within a run instead of each doing its runs in a block,
                // so a slow spell of the machine is shared among them.
                results.Add(Verified(RunEngine(url, target, size, frameSeconds: null), target, digest));
                results.Add(Verified(RunEngine(url, target, size, frameSeconds: 1.0 / 60), target, digest));
                results.Add(Verified(RunEngine(url, target, size, frameSeconds: 1.0 / 60, md5), target, digest));
                if (RunCurl(url, target) is { } curl)
                {
                    results.Add(Verified(curl, target, digest));
                }

                // This hashes the source and not the target, which Verified has already deleted. A
                // null result just leaves the row out.
                if (ExternalTool.Time("md5sum", source) is { } hashing)
                {
                    results.Add(new Result("md5sum of the same file (from the page cache)", hashing, -1, -1, -1, -1, -1));
                }
            }

            var resume = server.AccessLog is { } accessLog ? RunResume(url, target, size, digest, md5, accessLog) : null;
            Console.WriteLine($"{sizeMiB} MiB from {server.Kind} on 127.0.0.1, {runs} run(s), {Environment.ProcessorCount} cores, .NET {Environment.Version}");
            Console.WriteLine();
            Console.WriteLine("| client | seconds (median) | MiB/s | frames | peak RSS MiB | RSS growth MiB | peak managed heap MiB | longest frame ms |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
            // GroupBy keeps the order of first appearance, so the rows follow the order of the
            // calls above.
            foreach (var group in results.GroupBy(r => r.Client))
            {
                var ordered = group.OrderBy(r => r.Seconds).ToList();
                // With 3 runs this is index 1, the middle one; with 2 runs it is also index 1, the
                // slower one. Time and frames come from this run, but memory and longest frame are
                // the maximum over the group, so one row can mix runs.
                var median = ordered[ordered.Count / 2];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {median.Client} | {median.Seconds:0.00} | {sizeMiB / median.Seconds:0} | {Text(median.Frames)} | {Mib(ordered.Max(r => r.PeakRss))} | {Mib(ordered.Max(r => r.RssGrowth))} | {Mib(ordered.Max(r => r.PeakManaged))} | {Ms(ordered.Max(r => r.LongestFrame))} |"));
            }

            if (resume is not null)
            {
                Console.WriteLine();
                Console.WriteLine(resume);
            }

            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>One download on a fresh loop; with <paramref name="md5"/> it is the updater's package form, checked against it.</summary>
    private static Result RunEngine(string url, string target, long size, double? frameSeconds, string? md5 = null)
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they held, so garbage from the previous client weighs less on the
        // sampler's baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var loop = new EngineLoop(virtualClock: false);
        // The sampler takes its baseline when constructed, so it has to exist before the request
        // for the growth to include the request's memory.
        using var sampler = new MemorySampler();
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        long frames = 0;
        var longest = TimeSpan.Zero;
        using (var request = md5 is null ? new SingleStreamingWebRequest(url, target, size) : Package(url, target, size, md5))
        {
            while (request.keepWaiting)
            {
                var now = clock.Elapsed;
                // The loop is given the real time since the previous tick, sleep included, so its
                // time keeps pace with the stopwatch.
                loop.Tick((float)(now - last).TotalSeconds);
                last = now;
                // Only the tick itself is measured here; the sleep that fills up the frame comes
                // later and does not count.
                longest = TimeSpan.FromTicks(Math.Max(longest.Ticks, (clock.Elapsed - now).Ticks));
                frames++;
                if (frameSeconds is { } budget)
                {
                    // At 60 frames/s the budget is about 16.7 ms: a tick of 4 ms leaves 12.7 ms to
                    // sleep, and one of 20 ms leaves a negative rest and no sleep.
                    var rest = TimeSpan.FromSeconds(budget) - (clock.Elapsed - now);
                    if (rest > TimeSpan.Zero)
                    {
                        Thread.Sleep(rest);
                    }
                }
            }

            if (request.IsError)
            {
                throw new InvalidOperationException($"the engine download of {url} failed; see the log");
            }

            if (md5 is not null && !string.Equals(Md5Of(request), md5, StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"the package digest of {url} is {Md5Of(request)}, not {md5}");
            }
        }

        // The clock is read after the using block, so disposing the request is part of the time.
        var seconds = clock.Elapsed.TotalSeconds;
        // Stop joins the sampling thread before it reads the peaks, so they no longer change; the
        // later Dispose then does nothing.
        var (peak, growth, managed) = sampler.Stop();
        // The name is also the key by which Main groups runs, so it must be the same in each run
        // and differ between forms. The md5 is tested first because the package form sets
        // frameSeconds too.
        var client = md5 is not null ? "SingleStreamingWebRequest, package with its md5, 60 frames/s"
            : frameSeconds is null ? "SingleStreamingWebRequest, frames back to back" : "SingleStreamingWebRequest, 60 frames/s";
        return new Result(client, seconds, frames, peak, growth, managed, longest.TotalMilliseconds);
    }

    /// <summary>The updater's package form (internal): resumable, its md5 computed while the bytes arrive.</summary>
    private static SingleStreamingWebRequest Package(string url, string target, long size, string? md5) =>
        (SingleStreamingWebRequest)typeof(SingleStreamingWebRequest).GetConstructor(
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(string), typeof(string), typeof(long), typeof(string)])!
            .Invoke([url, target, size, md5]);

    /// <summary>
    /// The property is not public and is looked up by name, so renaming it still compiles and fails
    /// only here at run time.
    /// </summary>
    private static string? Md5Of(SingleStreamingWebRequest request) =>
        (string?)typeof(SingleStreamingWebRequest).GetProperty("Md5", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(request);

    /// <summary>
    /// The package path's resume: a resumable download stopped at 90 % and tried again at 60 frames/s; nginx's
    /// access log says how many body bytes the second try took from the wire.
    /// </summary>
    private static string RunResume(string url, string target, long size, byte[] digest, string md5, string accessLog)
    {
        using var loop = new EngineLoop(virtualClock: false);
        // This request has no using because it is disposed by hand below, in the middle of its
        // download.
        var first = Package(url, target, size, md5);
        // Progress is looked at once per frame, so the download may run past 90 % before it stops.
        while (first.keepWaiting && first.Progress < 0.9f)
        {
            loop.Tick(1f / 60);
            Thread.Sleep(16);
        }

        first.Dispose();
        // The real size of the partial file is taken after the dispose, since the stop is not
        // exactly at 90 %; it yields the missing share in the report.
        var kept = new FileInfo(target + ".part").Length;
        // The number of lines so far marks where the second try's entries begin.
        var logBefore = File.ReadAllLines(accessLog).Length;
        var clock = Stopwatch.StartNew();
        using (var next = Package(url, target, size, md5))
        {
            while (next.keepWaiting)
            {
                loop.Tick(1f / 60);
                Thread.Sleep(16);
            }

            if (next.IsError || !string.Equals(Md5Of(next), md5, StringComparison.Ordinal))
            {
                throw new InvalidOperationException("the resumed download failed or does not match its digest; see the log");
            }
        }

        var seconds = clock.Elapsed.TotalSeconds;
        Verified(new Result("resumed download", seconds, -1, -1, -1, -1, -1), target, digest);
        // This gives the server time to write its log entry before the file is read.
        Thread.Sleep(200);
        var line = File.ReadAllLines(accessLog).Skip(logBefore).Last(l => l.Contains("/big.bin", StringComparison.Ordinal));
        // The status must be the first field, the body bytes the second, and the Range header the
        // first quoted text. For a 512 MiB file, an entry starting 206 53687091 "bytes=483183821-"
        // reports 51.2 MiB sent, 0.100 of the file.
        var fields = line.Split(' ');
        var sent = long.Parse(fields[1], CultureInfo.InvariantCulture);
        var range = line.Split('"')[1];
        // When the resume works, the two shares are nearly equal; a download that began again from
        // zero would show a share near 1.000.
        return string.Create(CultureInfo.InvariantCulture,
            $"| resume after 90 % | status {fields[0]}, Range {range} | {sent / (1024.0 * 1024.0):0.0} MiB of {size / (1024.0 * 1024.0):0} MiB on the wire | {(double)sent / size:0.000} of the file ({(double)(size - kept) / size:0.000} was missing) | {seconds:0.00} s |");
    }

    private static Result? RunCurl(string url, string target)
    {
        const string time = "/usr/bin/time";
        // The time tool starts curl as its child and with %M reports the child's peak resident set
        // in KiB. Without it curl runs directly and its peak stays -1.
        var measureMemory = File.Exists(time);
        var start = measureMemory
            ? new ProcessStartInfo(time, ["-f", "%M", "curl", "-sS", "-o", target, url])
            : new ProcessStartInfo("curl", ["-sS", "-o", target, url]);
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("curl is not installed; its column is left out");
            return null;
        }

        using (process)
        {
            // Reading to the end before waiting matters: a child blocked on a full error pipe
            // would never exit.
            var errors = process!.StandardError.ReadToEnd();
            process.WaitForExit();
            var seconds = clock.Elapsed.TotalSeconds;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors}");
            }

            long peak = -1;
            // Both curl's messages and the figure from time arrive on standard error, the figure
            // last. A last line of 11264 becomes 11,534,336 bytes; anything but digits leaves the
            // peak at -1.
            if (measureMemory && long.TryParse(errors.Trim().Split('\n')[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var kib))
            {
                peak = kib * 1024;
            }

            return new Result("curl -o", seconds, -1, peak, -1, -1, -1);
        }
    }

    /// <summary>
    /// Runs after the client's clock has been read, so hashing costs no client any time. It returns
    /// the result unchanged to let calls be wrapped around it.
    /// </summary>
    private static Result Verified(Result result, string target, byte[] digest)
    {
        using (var file = File.OpenRead(target))
        {
            if (!SHA256.HashData(file).AsSpan().SequenceEqual(digest))
            {
                throw new InvalidOperationException($"{result.Client}: the downloaded file differs from the source");
            }
        }

        File.Delete(target);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {result.Client}: {result.Seconds:0.00} s, peak RSS {Mib(result.PeakRss)} MiB"));
        return result;
    }

    private static (byte[] Sha256, string Md5) WriteSource(string path, long size)
    {
        // The fixed seed gives the same bytes for the same size on each start, and random data
        // leaves nothing for compression to gain.
        var random = new Random(1234);
        var block = new byte[1024 * 1024];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);
        for (long written = 0; written < size; written += block.Length)
        {
            random.NextBytes(block);
            // The last block is cut to what remains: a size of 2.5 MiB would end with 524,288
            // bytes. Both digests take the same n bytes as the file.
            var n = (int)Math.Min(block.Length, size - written);
            file.Write(block, 0, n);
            hash.AppendData(block, 0, n);
            md5.AppendData(block, 0, n);
        }

        // The md5 has to be lower-case hex because it is handed to the request and later compared
        // ordinally with the request's own digest.
        return (hash.GetHashAndReset(), Convert.ToHexStringLower(md5.GetHashAndReset()));
    }

    /// <summary>
    /// The first occurrence of the name counts. A name that is missing, or is the last argument
    /// with no value after it, gives the fallback.
    /// </summary>
    internal static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Negative means not measured and prints a dash. A measured growth cannot be negative, since
    /// the sampler's peak starts at its baseline.
    /// </summary>
    private static string Mib(long bytes) => bytes < 0 ? "–" : (bytes / (1024.0 * 1024.0)).ToString("0", CultureInfo.InvariantCulture);

    private static string Text(long value) => value < 0 ? "–" : value.ToString(CultureInfo.InvariantCulture);

    private static string Ms(double ms) => ms < 0 ? "–" : ms.ToString("0.0", CultureInfo.InvariantCulture);

    private sealed record Result(string Client, double Seconds, long Frames, long PeakRss, long RssGrowth, long PeakManaged, double LongestFrame);
}
