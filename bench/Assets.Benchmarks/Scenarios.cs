/*
 * Runs the bundle and sprite managers on a headless host, one frame at a time, and counts frames
 * and wall time until the success callbacks have come in. Each load method sets the roots, makes a
 * host, queues its requests, steps until done, and releases what it loaded before it returns.
 * Measure repeats such a method and Report turns the results into a table row.
 */
using System.Diagnostics;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Assets;

namespace Playhouse.Assets.Benchmarks;

internal static class Scenarios
{
    /// <summary>Requests every leaf bundle in one frame and runs frames until all are called back.</summary>
    public static (int Frames, TimeSpan Wall) LoadBundles(BenchContent content, int slots)
    {
        Application.SetRoots(content.Persistent, content.Shipped, content.Cache);
        using var host = new HeadlessHost();
        var manager = BundleManager.Instance;
        manager.maxLoadingCount = slots;
        var done = 0;
        // Started after the host is set up but before the requests, so queuing them counts as load
        // time.
        var clock = Stopwatch.StartNew();
        foreach (var path in content.LeafBundles)
        {
            manager.LoadAsset(path, b =>
            {
                // Take something out, as a caller would.
                _ = b.LoadAsset<Playhouse.Engine.Assets.Sprite>("icon");
                // Only a success raises the count, and the loop below has no frame limit, so a
                // failure has to end the run by throwing.
                done++;
            }, () => throw new InvalidOperationException("bundle failed: " + path));
        }

        var frames = 0;
        while (done < content.LeafBundles.Count)
        {
            host.Step();
            frames++;
        }

        clock.Stop();
        // Only 180 leaves were requested; reaching 200 shows that the 19 shared bundles and the
        // common one came in as dependencies.
        var loaded = content.AllBundles.Count(p => manager.GetBundle(p) is not null);
        if (loaded != BenchContent.BundleCount)
        {
            throw new InvalidOperationException($"{loaded} bundles loaded, {BenchContent.BundleCount} expected");
        }

        // Released after the clock has stopped, so the teardown is not part of the time.
        manager.DisposeAll();
        ContentBundle.UnloadAllBundles(true);
        return (frames, clock.Elapsed);
    }

    /// <summary>Requests every sprite in one frame and runs frames until all are called back.</summary>
    public static (int Frames, TimeSpan Wall) LoadSprites(BenchContent content, int slots)
    {
        Application.SetRoots(content.Persistent, content.Shipped, content.Cache);
        using var host = new HeadlessHost();
        var manager = ResManager.Instance;
        manager.maxLoadingCount = slots;
        var done = 0;
        var clock = Stopwatch.StartNew();
        foreach (var url in content.Sprites)
        {
            manager.LoadAsset(new ResManager.Asset(url), _ => done++, a => throw new InvalidOperationException("sprite failed: " + a.url));
        }

        var frames = 0;
        while (done < content.Sprites.Count)
        {
            host.Step();
            frames++;
        }

        clock.Stop();
        manager.DisposeAll(true);
        return (frames, clock.Elapsed);
    }

    /// <summary>
    /// Returns exactly the requested number of results; the first, extra call is not among them.
    /// </summary>
    public static List<(int Frames, TimeSpan Wall)> Measure(int runs, Func<(int, TimeSpan)> run)
    {
        run(); // warm-up: JIT, file cache
        var results = new List<(int, TimeSpan)>();
        for (var i = 0; i < runs; i++)
        {
            results.Add(run());
        }

        return results;
    }

    public static string Report(string scenario, int slots, List<(int Frames, TimeSpan Wall)> results)
    {
        // Frames and times are sorted apart, so the two medians may come from different runs. With
        // 7 results the index is 3, the middle; with 4 it is 2, the upper of the middle pair. An
        // empty list would throw.
        var frames = results.Select(r => r.Frames).Order().ToList();
        var wall = results.Select(r => r.Wall.TotalMilliseconds).Order().ToList();
        return $"| {scenario} | {slots} | {frames[frames.Count / 2]} | {wall[wall.Count / 2]:0} ms ({wall[0]:0}..{wall[^1]:0}) |";
    }
}
