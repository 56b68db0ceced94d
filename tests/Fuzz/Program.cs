using System.Globalization;
using System.Security.Cryptography;

namespace Playhouse.Fuzz;

/// <summary>
/// "scripts/fuzz TARGET SECONDS [FINDINGS_FOLDER]": mutates the target's seeds for that long and writes each
/// finding's input to FINDINGS_FOLDER/TARGET (default: fuzz-findings in the current folder). TARGET "all" runs
/// every target for SECONDS each. Exit code 1 when something escaped a reader. The test runner loads the
/// assembly as a library and never calls this.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length is < 2 or > 3 || !double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0)
        {
            Console.Error.WriteLine("usage: scripts/fuzz TARGET SECONDS [FINDINGS_FOLDER]");
            Console.Error.WriteLine("targets: all, " + string.Join(", ", Targets.All.Select(t => t.Name)));
            return 2;
        }

        IReadOnlyList<FuzzTarget> targets;
        try
        {
            targets = args[0] == "all" ? Targets.All : [Targets.Named(args[0])];
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var output = Path.GetFullPath(args.Length == 3 ? args[2] : "fuzz-findings");
        var found = 0;
        foreach (var target in targets)
        {
            var seeds = Seeds.For(target);
            var runner = new FuzzRunner(target, seeds, Environment.TickCount);
            using var watchdog = new Timer(_ => ReportHang(runner, target, output), null, 500, 500);
            var report = runner.Run(TimeSpan.FromSeconds(seconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz {report.Target}: {report.Inputs} inputs from {seeds.Count} seeds in {report.Elapsed.TotalSeconds:F1} s, {report.Findings.Count} findings"));
            foreach (var finding in report.Findings)
            {
                var folder = Path.Combine(output, target.Name);
                Directory.CreateDirectory(folder);
                var file = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(finding.Input))[..16] + ".bin");
                File.WriteAllBytes(file, finding.Input);
                Console.WriteLine("  " + finding.Signature + ": " + finding.Error.Message);
                Console.WriteLine("    input: " + file + " (keep it in tests/Fuzz/Crashes/" + target.Name + "/ once fixed)");
                found++;
            }
        }

        return found == 0 ? 0 : 1;
    }

    // An input that keeps a reader busy for seconds is a finding too; the run cannot go on past it.
    private static void ReportHang(FuzzRunner runner, FuzzTarget target, string output)
    {
        var (input, elapsed) = runner.Current;
        if (elapsed < HangLimit)
        {
            return;
        }

        var folder = Path.Combine(output, target.Name);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "hang-" + Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".bin");
        File.WriteAllBytes(file, input);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fuzz {target.Name}: an input has been read for {elapsed.TotalSeconds:F0} s; it is kept as {file}"));
        Environment.Exit(1);
    }

    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(5);
}
