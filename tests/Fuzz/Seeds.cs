namespace Playhouse.Fuzz;

/// <summary>
/// The seeds of a target: the files under Seeds/TARGET next to the runner (our own inputs, the readers' test
/// fixtures, the built-in and sample content), the files matching the target's patterns in the folders named by
/// PLAYHOUSE_FUZZ_SEEDS (separated like PATH), and the inputs the target makes in code.
/// </summary>
internal static class Seeds
{
    public const string ExtraFoldersVariable = "PLAYHOUSE_FUZZ_SEEDS";

    public static IReadOnlyList<byte[]> For(FuzzTarget target)
    {
        var files = new List<string>();
        var own = Path.Combine(AppContext.BaseDirectory, "Seeds", target.Name);
        if (Directory.Exists(own))
        {
            files.AddRange(Directory.EnumerateFiles(own, "*", SearchOption.AllDirectories));
        }

        var extra = Environment.GetEnvironmentVariable(ExtraFoldersVariable) ?? "";
        foreach (var folder in extra.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Directory.Exists(folder))
            {
                files.AddRange(target.Patterns.SelectMany(p => Directory.EnumerateFiles(folder, p, SearchOption.AllDirectories)));
            }
        }

        var seeds = files.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        if (target.MoreSeeds is { } made)
        {
            seeds.AddRange(made());
        }

        return seeds;
    }

    /// <summary>The kept findings of a target: Crashes/TARGET/* next to the runner.</summary>
    public static IEnumerable<string> CrashFixtures(string target)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Crashes", target);
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal) : [];
    }
}
