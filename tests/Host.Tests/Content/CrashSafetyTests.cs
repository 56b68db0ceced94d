using System.Diagnostics;
using System.Security.Cryptography;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Foundation.Download.Core;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>
/// A child process runs the updater and is killed (SIGKILL) in the middle of its work; a fresh run over the same
/// persistent root then finishes, and in between no file under its final name is half-written.
/// </summary>
public sealed class CrashSafetyTests : UpdaterTest
{
    private static readonly TimeSpan ChildLimit = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task KilledDuringAnUpdatePass_TheNextPassFinishes_ReusingWhatArrived()
    {
        var files = Enumerable.Range(0, 6).Select(i => ($"mainapp/bundle{i}.abpack", "new content " + i)).ToArray();
        foreach (var (path, _) in files)
        {
            WritePersistent(path, "old");
        }

        var oldList = FileList(files.Select(f => (f.Item1, "old")).ToArray());
        WritePersistent("mainapp.txt", oldList);
        foreach (var (path, text) in files)
        {
            Server["s1"].Put(Root(3) + path, text);
        }

        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(files));
        var hold = Server["s1"].HoldOn(Root(3) + files[0].Item1);

        await RunChildUntilAsync("update", () => hold.IsReached && files.Skip(1).All(f => File.Exists(InPersistent(f.Item1) + "_")));

        // Killed with the temporary copies beside their files: nothing was moved, the old list stands.
        Assert.All(files, f => Assert.Equal("old", ReadPersistent(f.Item1)));
        Assert.Equal(oldList, ReadPersistent("mainapp.txt"));

        hold.Release();
        Server["s1"].Holds.Clear();
        var before = Server.Hits.Count;
        var updater = Attach();
        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.All(files, f => Assert.Equal(f.Item2, ReadPersistent(f.Item1)));
        Assert.Equal(FileList(files), ReadPersistent("mainapp.txt"));
        var fetched = Server.Hits.Skip(before).Where(h => h.Path.Contains("/bundle", StringComparison.Ordinal)).Select(h => h.Path).ToArray();
        Assert.Equal([Root(3) + files[0].Item1], fetched);
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith('_') || f.EndsWith(".part", StringComparison.Ordinal));
    }

    // Eight installed files listed as "old", each with new content and the new list on the server.
    private ((string, string)[] Files, string OldList) EightFilesUpdatedOnTheServer(string prefix)
    {
        var files = Enumerable.Range(0, 8).Select(i => ($"mainapp/{prefix}{i}/bundle.abpack", "new content " + i)).ToArray();
        foreach (var (path, _) in files)
        {
            WritePersistent(path, "old");
        }

        var oldList = FileList(files.Select(f => (f.Item1, "old")).ToArray());
        WritePersistent("mainapp.txt", oldList);
        foreach (var (path, text) in files)
        {
            Server["s1"].Put(Root(3) + path, text);
        }

        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(files));
        return (files, oldList);
    }

    [Fact]
    public async Task KilledBetweenABatchsWritesAndItsMoves_NothingIsMoved_AndTheNextPassFinishes()
    {
        var (files, oldList) = EightFilesUpdatedOnTheServer("b");
        var marker = Path.Combine(TempFolder, UpdaterCrashChild.BatchWrittenMarker);

        await RunChildUntilAsync("update-batch", () => File.Exists(marker));

        // The batch's files were written and flushed beside their names; none was moved, the old list stands.
        var written = File.ReadAllText(marker).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(written);
        Assert.All(written, part => Assert.True(File.Exists(part), part));
        Assert.All(files, f => Assert.False(File.Exists(InPersistent(f.Item1) + "_")));
        Assert.All(files, f => Assert.Equal("old", ReadPersistent(f.Item1)));
        Assert.Equal(oldList, ReadPersistent("mainapp.txt"));

        var updater = Attach();
        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.All(files, f => Assert.Equal(f.Item2, ReadPersistent(f.Item1)));
        Assert.Equal(FileList(files), ReadPersistent("mainapp.txt"));
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith('_') || f.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public async Task KilledBetweenABatchsMovesAndItsFlush_TheOldListStands_AndTheNextRunKeepsTheWholeFiles()
    {
        var (files, oldList) = EightFilesUpdatedOnTheServer("p");
        var marker = Path.Combine(TempFolder, UpdaterCrashChild.PlacedMarker);

        await RunChildUntilAsync("update-placed", () => File.Exists(marker));

        // Files were moved in under their names (the pass's copies) and called back, but never flushed: the journal
        // names every one of them, and the list that would claim them was not written.
        var placed = File.ReadAllText(marker).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = files.ToDictionary(f => InPersistent(f.Item1) + "_", f => f.Item2);
        Assert.NotEmpty(placed);
        Assert.All(placed, p => Assert.Equal(expected[p], File.ReadAllText(p)));
        Assert.Subset(IntentJournal.Read(InPersistent(IntentJournal.FileName)).Pending.ToHashSet(), placed.ToHashSet());
        Assert.All(files, f => Assert.Equal("old", ReadPersistent(f.Item1)));
        Assert.Equal(oldList, ReadPersistent("mainapp.txt"));

        // The same boot of the system: the files are whole in its memory, so the next run flushes and keeps them.
        var before = Server.Hits.Count;
        var updater = Attach();
        updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.All(files, f => Assert.Equal(f.Item2, ReadPersistent(f.Item1)));
        Assert.Equal(FileList(files), ReadPersistent("mainapp.txt"));
        var fetched = Server.Hits.Skip(before).Select(h => InPersistent(h.Path[Root(3).Length..]) + "_");
        Assert.Empty(fetched.Intersect(placed));
        Assert.False(File.Exists(InPersistent(IntentJournal.FileName)));
    }

    [Fact]
    public async Task ANormalExit_WaitsForTheFlushOfFilesAlreadyCalledBack()
    {
        var files = Enumerable.Range(0, 4).Select(i => ($"mainapp/e{i}.abpack", "new content " + i)).ToArray();
        foreach (var (path, text) in files)
        {
            Server["s1"].Put(Root(3) + path, text);
        }

        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(files));

        var output = await RunChildToTheEndAsync("update-exit");

        // The child returned once every file was called back, before its list; its exit waited for the flush.
        Assert.Contains("exiting", output);
        var flushed = File.ReadAllLines(Path.Combine(TempFolder, UpdaterCrashChild.FlushedMarker));
        Assert.Equal(files.Select(f => InPersistent(f.Item1) + "_").Order(StringComparer.Ordinal), flushed.Order(StringComparer.Ordinal));
        Assert.False(File.Exists(InPersistent(IntentJournal.FileName)));
    }

    [Theory]
    [InlineData("download")]
    [InlineData("unpack")]
    public async Task KilledDuringAPackage_LeavesNoHalfFile_AndTheNextDownloadInstalls(string during)
    {
        // Many thousands of incompressible entries make the unpack, spread over several threads, last long enough to be
        // caught in the middle even when this process is scheduled late.
        var entries = Enumerable.Range(0, 12000).Select(i => ($"puzzle/part{i:00000}.bin", RandomNumberGenerator.GetBytes(2000))).ToList();
        var expected = entries.ToDictionary(e => e.Item1, e => e.Item2);
        var bundle = Zip(entries);
        Server["s1"].Put(Root(6) + "puzzle.zip", bundle);
        Server["s1"].Put(Root(6) + "puzzleraw.zip", Zip(("puzzleraw/story.txt", "story")));
        Server["s1"].Put(Root(6) + "puzzle.txt", FileList([.. entries, ("puzzleraw/story.txt", Bytes("story"))]));
        ContentServer.Hold? hold = null;
        if (during == "download")
        {
            hold = Server["s1"].HoldOn(Root(6) + "puzzle.zip", atByte: bundle.Length / 2);
        }

        var folder = InPersistent("puzzle");
        await RunChildUntilAsync("package", () => during == "download" ? hold!.IsReached : Unpacking(folder));

        Assert.False(File.Exists(InPersistent("puzzle.txt")));
        Assert.False(File.Exists(InPersistent("puzzle.zip")) && during == "download");
        foreach (var file in Directory.Exists(folder) ? Directory.GetFiles(folder) : [])
        {
            var name = "puzzle/" + Path.GetFileName(file);
            if (!name.EndsWith(".part", StringComparison.Ordinal))
            {
                Assert.Equal(expected[name], File.ReadAllBytes(file));
            }
        }

        hold?.Release();
        Server["s1"].Holds.Clear();
        var updater = Attach();
        updater.DownloadSonApp("puzzle", 6);
        RunUntil(() => Slots.Outcomes.Length > 0, 20000);

        Assert.Equal(["complete puzzle"], Slots.Outcomes);
        Assert.True(updater.IsAppIsInstalled("puzzle"));
        Assert.All(entries, e => Assert.Equal(e.Item2, File.ReadAllBytes(InPersistent(e.Item1))));
        Assert.Equal("story", ReadPersistent("puzzleraw/story.txt"));
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Empty(Directory.GetDirectories(Application.PersistentDataPath, ".unpack-*"));
    }

    // The unpack inflates into a staging folder and then moves it into place: caught in either step once 20 files exist.
    private static bool Unpacking(string folder)
    {
        try
        {
            return Directory.EnumerateDirectories(Application.PersistentDataPath, ".unpack-*")
                    .Any(s => Directory.EnumerateFiles(s, "*", SearchOption.AllDirectories).Take(20).Count() >= 20)
                || (Directory.Exists(folder) && Directory.EnumerateFiles(folder).Take(20).Count() >= 20);
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Runs the child on this test's folder and server until it exits by itself; its output lines.</summary>
    private async Task<string[]> RunChildToTheEndAsync(string what)
    {
        using var child = Process.Start(ChildStart(what))!;
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(ChildLimit);
        await child.WaitForExitAsync(limit.Token);
        Assert.True(child.ExitCode == 0, $"the child failed (exit {child.ExitCode}): {await error}");
        return (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private ProcessStartInfo ChildStart(string what)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        foreach (var argument in new[] { typeof(UpdaterCrashChild).Assembly.Location, UpdaterCrashChild.Mode, TempFolder, Server.Url("s1"), what })
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    /// <summary>Starts the child on this test's folder and server, and kills it with SIGKILL once <paramref name="killWhen"/> holds.</summary>
    private async Task RunChildUntilAsync(string what, Func<bool> killWhen)
    {
        using var child = Process.Start(ChildStart(what))!;
        var output = new List<string>();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.Add(e.Data);
                }
            }
        };
        child.BeginOutputReadLine();
        var error = child.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        try
        {
            while (!killWhen())
            {
                Assert.False(child.HasExited, $"the child ended on its own (exit {(child.HasExited ? child.ExitCode : 0)})");
                Assert.True(clock.Elapsed < ChildLimit, "the child never reached the point to kill it at");
                await Task.Delay(1);
            }
        }
        finally
        {
            if (!child.HasExited)
            {
                // Process.Kill sends SIGKILL on Unix: no handler, no flush, no clean-up runs in the child.
                child.Kill(entireProcessTree: true);
            }

            await child.WaitForExitAsync();
        }

        var stderr = await error.WaitAsync(TimeSpan.FromSeconds(10));
        lock (output)
        {
            Assert.True(output.Contains(UpdaterCrashChild.StartedLine), "the child did not start: " + stderr);
            Assert.DoesNotContain(output, l => l.StartsWith("complete", StringComparison.Ordinal) || l.StartsWith("fail", StringComparison.Ordinal));
        }
    }

    // The dotnet host that runs this test, so the child uses the same runtime.
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
