/*
 * Runs the fuzz targets as ordinary tests. One theory gives each target a second of mutated seeds
 * through FuzzRunner and fails on any finding; the other reads each stored crash input once more,
 * with a time limit. Both get their cases from Targets and Seeds, so a new target or fixture is
 * picked up without a change here.
 */
using Xunit;

namespace Playhouse.Fuzz;

/// <summary>A short run of every target, and every kept finding read again, in the test run.</summary>
public sealed class FuzzTests
{
    public static TheoryData<string> TargetNames => [.. Targets.All.Select(t => t.Name)];

    public static TheoryData<string, string> KeptFindings
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var target in Targets.All)
            {
                foreach (var file in Seeds.CrashFixtures(target.Name))
                {
                    data.Add(target.Name, Path.GetFileName(file));
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void ASecondOfMutations_LetsNothingOutOfTheReader(string name)
    {
        var target = Targets.Named(name);
        var seeds = Seeds.For(target);
        Assert.NotEmpty(seeds);

        // The fixed seed repeats the same random choices, but the clock decides how many inputs
        // are reached.
        var report = new FuzzRunner(target, seeds, randomSeed: 11).Run(TimeSpan.FromSeconds(1));

        // Inputs counts the seeds as well, so only a larger number proves that a mutation ran.
        Assert.True(report.Inputs > seeds.Count, $"{name}: no mutation ran");
        Assert.True(
            report.Findings.Count == 0,
            $"{name}: " + string.Join("\n", report.Findings.Select(f => f.Signature + ": " + f.Error.Message + " (input " + Convert.ToBase64String(f.Input) + ")")));
    }

    [Theory]
    [MemberData(nameof(KeptFindings))]
    public async Task AKeptFinding_IsReadAsTheReaderDocuments(string name, string file)
    {
        var target = Targets.Named(name);
        var input = File.ReadAllBytes(Seeds.CrashFixtures(name).Single(f => Path.GetFileName(f) == file));

        // Some findings were hangs: a reader that hangs again fails the test instead of stopping the run.
        var read = Task.Run(() => Record.Exception(() => target.Run(input)));
        // WhenAny only stops waiting; it does not end a reader that hangs.
        var first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20)));

        Assert.True(first == read, $"{name}/{file}: the reader was still busy after 20 s");
        // Awaited only after the check above, so it cannot block. Null means that no exception
        // escaped.
        Assert.Null(await read);
    }
}
