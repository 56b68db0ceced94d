using Playhouse.Assets.Benchmarks;

// A Stopwatch runner: what matters here is frames as well as time, which BenchmarkDotNet does not count.
var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 7;
using var content = BenchContent.Create();
Console.WriteLine($"{runs} runs each, median (min..max); content in {content.Root}");
Console.WriteLine();
Console.WriteLine("| scenario | maxLoadingCount | frames to all loaded | wall time |");
Console.WriteLine("|---|---:|---:|---:|");
foreach (var slots in new[] { 5, 20 })
{
    Console.WriteLine(Scenarios.Report($"{BenchContent.BundleCount} bundles with dependencies", slots, Scenarios.Measure(runs, () => Scenarios.LoadBundles(content, slots))));
}

foreach (var slots in new[] { 5, 20 })
{
    Console.WriteLine(Scenarios.Report($"{BenchContent.SpriteCount} sprites (64x64 PNG)", slots, Scenarios.Measure(runs, () => Scenarios.LoadSprites(content, slots))));
}
