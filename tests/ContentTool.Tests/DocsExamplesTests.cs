using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests;

/// <summary>
/// Every content tool example of the docs and the README ("dotnet playhouse-content ...", in a code block or
/// in the text) runs as written, from a folder laid out like the repository (its samples/ and src/), each
/// document in a fresh one with its own home folder. Commands that run until Ctrl+C (serve, build --watch)
/// must get as far as saying they serve or watch.
/// </summary>
public sealed partial class DocsExamplesTests : IDisposable
{
    private const string Prefix = "dotnet playhouse-content ";

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static string Repository { get; } = FindRepository();

    // The tests' own configuration, e.g. "Release" from ".../bin/Release/net10.0/".
    private static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    public static TheoryData<string> Documents => new() { "docs/content-source.md", "docs/authoring.md", "docs/content-format.md", "docs/architecture.md", "README.md", "samples/README.md" };

    [Fact]
    public void Docs_ShowTheFirstExampleOnTheSampleAndDescribeTheInstall()
    {
        var examples = Examples(File.ReadAllText(Path.Combine(Repository, "docs", "content-source.md")));
        Assert.Equal("dotnet playhouse-content build samples/content --shipped out/shipped --server out/server", examples[0]);
        var readme = File.ReadAllText(Path.Combine(Repository, "README.md"));
        Assert.Contains("scripts/install-content-tool", readme);
        Assert.Contains(Examples(readme), e => e.StartsWith(Prefix + "build samples/content", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Repository, ".config", "dotnet-tools.json")));
        Assert.Contains("\"playhouse-content\"", File.ReadAllText(Path.Combine(Repository, ".config", "dotnet-tools.json")));
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void Docs_EveryContentToolExample_RunsAsWritten(string document)
    {
        var examples = Examples(File.ReadAllText(Path.Combine(Repository, document)));
        if (examples.Any(e => e.Contains("src/Playhouse/", StringComparison.Ordinal)))
        {
            EnsureReleaseBuildOfTheApp();
        }

        var work = _temp.Combine("work");
        var home = _temp.Combine("home");
        Directory.CreateDirectory(work);
        Directory.CreateDirectory(home);
        Directory.CreateSymbolicLink(Path.Combine(work, "samples"), Path.Combine(Repository, "samples"));
        Directory.CreateSymbolicLink(Path.Combine(work, "src"), Path.Combine(Repository, "src"));
        foreach (var example in examples)
        {
            var longRunning = example.Contains(" serve ", StringComparison.Ordinal) || example.Contains("--watch", StringComparison.Ordinal);
            var (code, output) = Run(example, work, home, longRunning ? "(Serving |watching )" : null);
            Assert.True(longRunning ? code is null : code == 0, document + ": " + example + "\nexit " + code + "\n" + output);
        }
    }

    [Fact]
    public void Guide_BundlesJsonOfACopiedGame_KeepsTheBalloonAtlas()
    {
        // The guide's bundles.json for "colors", a copy of balloons, must work for balloons itself.
        var guide = File.ReadAllText(Path.Combine(Repository, "docs", "authoring.md"));
        var snippet = JsonBlock().Matches(guide).Select(m => m.Groups[1].Value).First(b => b.Contains("\"bundles\"", StringComparison.Ordinal));
        var source = _temp.Combine("source");
        CopyFolder(Path.Combine(Repository, "samples", "content"), source);
        File.WriteAllText(Path.Combine(source, "subapps", "balloons", "files", "bundles", "bundles.json"),
            snippet.Replace("colors", "balloons", StringComparison.Ordinal).Replace("Colors", "Balloons", StringComparison.Ordinal));

        var (code, _, error) = Tool.Run("build", source, "--shipped", _temp.Combine("shipped"), "--server", _temp.Combine("server"));

        Assert.True(code == 0, error);
        Assert.DoesNotContain("in no bundle", error);
        var (inspected, listing, _) = Tool.Run("inspect", _temp.Combine("server", "android", "test", "1", "balloons", "balloons_main.abpack"));
        Assert.Equal(0, inspected);
        Assert.Matches(@"balloons\s+atlas", listing);
        Assert.Contains("sprite purple: rect [800, 0, 200, 300]", listing);
    }

    /// <summary>The examples of a Markdown text in order: code-block lines and inline code that start with the prefix.</summary>
    internal static List<string> Examples(string markdown)
    {
        var found = new List<(int At, string Text)>();
        foreach (Match block in FencedBlock().Matches(markdown))
        {
            var offset = block.Groups[1].Index;
            foreach (var line in block.Groups[1].Value.Split('\n'))
            {
                if (line.TrimStart().StartsWith(Prefix, StringComparison.Ordinal))
                {
                    found.Add((offset, line.Trim()));
                }

                offset += line.Length + 1;
            }
        }

        var outside = FencedBlock().Replace(markdown, m => new string(' ', m.Length));
        foreach (Match span in InlineExample().Matches(outside))
        {
            found.Add((span.Index, Whitespace().Replace(span.Groups[1].Value, " ").Trim()));
        }

        return [.. found.OrderBy(f => f.At).Select(f => f.Text)];
    }

    private (int? Code, string Output) Run(string example, string work, string home, string? untilPattern)
    {
        var tool = Path.Combine(Repository, "src", "ContentTool", "bin", Configuration, "net10.0", "playhouse-content.dll");
        Assert.True(File.Exists(tool), tool + " is not built");
        var script = "dotnet() { if [ \"$1\" = playhouse-content ]; then shift; exec dotnet \"$PLAYHOUSE_CONTENT_TOOL\" \"$@\"; fi; command dotnet \"$@\"; }\n" + example;
        var start = new ProcessStartInfo("bash", ["-c", script])
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["HOME"] = home;
        start.Environment["PLAYHOUSE_CONTENT_TOOL"] = tool;
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var reached = new TaskCompletionSource();
        void Take(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                output.Append(line).Append('\n');
            }

            if (untilPattern is not null && Regex.IsMatch(line, untilPattern))
            {
                reached.TrySetResult();
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (untilPattern is not null)
        {
            var ended = Task.Run(() => process.WaitForExit(120_000));
            Task.WaitAny([reached.Task, ended], TimeSpan.FromSeconds(120));
            var alive = !process.HasExited;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output)
            {
                return (reached.Task.IsCompleted && alive ? null : process.ExitCode, output.ToString());
            }
        }

        if (!process.WaitForExit(300_000))
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    // The examples that name the app's build outputs (src/Playhouse/obj/..., bin/...) need its Release build.
    private static void EnsureReleaseBuildOfTheApp()
    {
        var app = Path.Combine(Repository, "src", "Playhouse");
        if (Directory.Exists(Path.Combine(app, "obj", "samples", "Release", "source")) && Directory.Exists(Path.Combine(app, "bin", "Release", "net10.0", "content-server-next")))
        {
            return;
        }

        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", app, "-c", "Release", "-v", "quiet", "-nologo"]) { RedirectStandardOutput = true })!;
        var log = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0, log);
    }

    private static string FindRepository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Playhouse.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository.");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [GeneratedRegex("^```[a-z]*\\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FencedBlock();

    [GeneratedRegex("^```json\\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    [GeneratedRegex("`(dotnet\\s+playhouse-content\\s[^`]+)`")]
    private static partial Regex InlineExample();

    [GeneratedRegex("\\s+")]
    private static partial Regex Whitespace();
}
