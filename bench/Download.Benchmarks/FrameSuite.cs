using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Playhouse.Engine.Context;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Launch;
using Playhouse.Host.Settings;

namespace Playhouse.Download.Benchmarks;

/// <summary>
/// Frame times of the real loop while the updater downloads and installs a sub-app in the foreground: a 64 MiB
/// bundle package of 500 files (with its meta file, so the finished package is hashed) and a small raw package,
/// served by nginx, the loop paced at 60 frames per second on the wall clock. Each frame's own time (the tick,
/// without the wait for the next frame) is recorded from the call to <c>DownloadSonApp</c> to its outcome.
/// Usage: dotnet run -c Release -- --suite frames [--package-mib 64] [--files 500] [--runs 3] [--server auto|nginx|kestrel]
/// </summary>
internal static class FrameSuite
{
    private const string App = "framebench";
    private const int Version = 3;
    private const double Budget = 1000.0 / 60;

    public static async Task<int> RunAsync(string[] args)
    {
        var packageMiB = int.Parse(Program.Option(args, "--package-mib", "64"), CultureInfo.InvariantCulture);
        var fileCount = int.Parse(Program.Option(args, "--files", "500"), CultureInfo.InvariantCulture);
        var runs = int.Parse(Program.Option(args, "--runs", "3"), CultureInfo.InvariantCulture);
        var choice = Program.Option(args, "--server", "auto");

        var work = Path.Combine(Path.GetTempPath(), $"playhouse-frame-bench-{Environment.ProcessId}");
        var served = Path.Combine(work, "served");
        var root = Path.Combine(served, "android", "test", Version.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        try
        {
            Console.Error.WriteLine($"writing a {packageMiB} MiB package of {fileCount} files ...");
            WritePackages(root, packageMiB, fileCount);
            await using var server = await FileServer.StartAsync(served, work, choice);
            Console.Error.WriteLine($"serving {served} at {server.BaseUrl} with {server.Kind}");

            var results = new List<double[]>();
            for (var run = 1; run <= runs; run++)
            {
                Console.Error.WriteLine($"run {run} of {runs}");
                results.Add(Run(work, server.BaseUrl.TrimEnd('/') + "/", run));
            }

            Print(results, server.Kind, packageMiB, fileCount);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static double[] Run(string work, string baseUrl, int run)
    {
        // A context of its own per run: a fresh updater, store and roots, as on a fresh install.
        var context = new EngineContext();
        using var entered = context.Enter();
        var persistent = Path.Combine(work, $"persistent-{run}");
        Application.Configure(new ApplicationOptions
        {
            PersistentRoot = persistent,
            ShippedRoot = Path.Combine(work, "shipped"),
            CacheRoot = Path.Combine(work, $"cache-{run}"),
            // The desktop, as the app runs: content comes from the same "android" folder, and the SDK starts as it
            // does there (on "android" its start fails for want of a host activity, a frame the updater does not own).
            Platform = "desktop",
        });
        Directory.CreateDirectory(persistent);
        context.Services.AddService(new BuildSettings { ContentUrl = baseUrl });
        AppConst.SetConfig(JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["UpdateMode"] = true,
            ["wrapVersion"] = Version,
            ["resVersion"] = 1,
            ["timeOut"] = 20,
            ["testLocalUrl"] = false,
        }));

        // Errors reach the console, so a failed run says why.
        Log.MessageLogged += (level, text) =>
        {
            if (level >= LogLevel.Warning)
            {
                Console.Error.WriteLine($"  {level}: {text}");
            }
        };

        GC.Collect();
        using var loop = new EngineLoop(context, virtualClock: false);
        string? outcome = null;
        var updater = AppUpdateAndDownloader.Instance;
        updater.OnComplete = name => outcome = "complete " + name;
        updater.OnFail = name => outcome ??= "fail " + name;
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        var next = TimeSpan.Zero;
        updater.DownloadSonApp(App, Version);
        while (outcome is null)
        {
            var now = clock.Elapsed;
            loop.Tick((float)(now - last).TotalSeconds);
            last = now;
            frames.Add((clock.Elapsed - now).TotalMilliseconds);
            if (clock.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("the sub-app download did not end within 5 minutes");
            }

            // Paced like the app: the next frame starts on the next 60 Hz boundary.
            next += TimeSpan.FromMilliseconds(Budget);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else
            {
                next = clock.Elapsed;
            }
        }

        if (outcome != "complete " + App || !File.Exists(Path.Combine(persistent, App + ".txt")))
        {
            throw new InvalidOperationException($"the sub-app download ended with \"{outcome}\"; see the log");
        }

        Console.Error.WriteLine($"  {outcome} after {clock.Elapsed.TotalSeconds:0.00} s, {frames.Count} frames");
        return [.. frames];
    }

#pragma warning disable CA5351 // File lists and package meta files are md5.
    private static void WritePackages(string root, int packageMiB, int fileCount)
    {
        var random = new Random(7);
        var list = new StringBuilder();
        var size = (int)(packageMiB * 1024L * 1024 / fileCount);
        var bundle = Path.Combine(root, App + ".zip");
        using (var zip = ZipFile.Open(bundle, ZipArchiveMode.Create))
        {
            for (var i = 0; i < fileCount; i++)
            {
                // Random bytes, stored: the package is as large as its files, like packed textures.
                var data = new byte[size];
                random.NextBytes(data);
                var name = $"{App}/part{i % 20:00}/file{i:0000}.bin";
                using (var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open())
                {
                    stream.Write(data);
                }

                list.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(data))).Append('\n');
            }
        }

        var raw = Path.Combine(root, App + "raw.zip");
        using (var zip = ZipFile.Open(raw, ZipArchiveMode.Create))
        {
            for (var i = 0; i < 20; i++)
            {
                var data = Encoding.UTF8.GetBytes($"raw file {i}\n");
                var name = $"{App}raw/raw{i:00}.txt";
                using (var stream = zip.CreateEntry(name).Open())
                {
                    stream.Write(data);
                }

                list.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(data))).Append('\n');
            }
        }

        var bytes = File.ReadAllBytes(bundle);
        File.WriteAllText(bundle + ".txt", Convert.ToHexStringLower(MD5.HashData(bytes)) + "|" + bytes.Length.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(root, App + ".txt"), list.ToString());
    }
#pragma warning restore CA5351

    private static void Print(List<double[]> runs, string server, int packageMiB, int fileCount)
    {
        Console.WriteLine($"{server} on 127.0.0.1, {runs.Count} run(s), {Environment.ProcessorCount} cores, .NET {Environment.Version}; " +
            $"sub-app of a {packageMiB} MiB package with {fileCount} files, loop at 60 frames/s");
        Console.WriteLine();
        Console.WriteLine("| run | frames | p50 ms | p99 ms | max ms | frames over 16.7 ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        var maxima = new List<double>();
        for (var i = 0; i < runs.Count; i++)
        {
            var sorted = runs[i].Order().ToArray();
            maxima.Add(sorted[^1]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {i + 1} | {sorted.Length} | {At(sorted, 0.5):0.00} | {At(sorted, 0.99):0.00} | {sorted[^1]:0.00} | {sorted.Count(f => f > Budget)} |"));
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"download frame max ms {maxima.Order().ElementAt(maxima.Count / 2):0.00} (median of the runs' longest frames)"));
    }

    private static double At(double[] sorted, double quantile) => sorted[Math.Min(sorted.Length - 1, (int)(quantile * sorted.Length))];
}
