using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Foundation.Download.Core;
using Playhouse.Host.Launch;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;

namespace Playhouse.Host.Tests.Content;

/// <summary>
/// The child side of the crash test: runs an update pass of the host ("update") or a package download
/// ("package") against the parent's content server, in the folder the parent gives, and keeps stepping frames
/// until the parent kills it. Each slot call is printed on its own line.
/// </summary>
internal static class UpdaterCrashChild
{
    public const string Mode = "updater-crash";
    public const string StartedLine = "started";

    /// <summary>The file the child writes in its folder when a batch is written and about to be moved ("update-batch").</summary>
    public const string BatchWrittenMarker = "batch-written";

    /// <summary>The file the child writes in its folder when placed files are about to be flushed ("update-placed").</summary>
    public const string PlacedMarker = "placed-not-durable";

    /// <summary>The file the child writes in its folder once placed files are flushed ("update-exit").</summary>
    public const string FlushedMarker = "flushed";

    public static int Run(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine($"{Mode}: expected FOLDER SERVER_URL update|package, got {args.Length} arguments");
            return 2;
        }

        var (folder, serverUrl, what) = (args[0], args[1], args[2]);
        Application.Configure(new ApplicationOptions
        {
            PersistentRoot = Path.Combine(folder, "persistent"),
            ShippedRoot = Path.Combine(folder, "shipped"),
            CacheRoot = Path.Combine(folder, "cache"),
            Platform = "android",
        });
        AppConst.SetConfig("""{ "DebugMode": false, "UpdateMode": true, "wrapVersion": 3, "testLocalUrl": true }""");
        ContextServices.Use(new BuildSettings { ContentUrl = serverUrl });
        if (what == "update-placed")
        {
            // Files are in place and called back, and their flush never comes: the parent kills here.
            ContextServices.Use<IDiskFlush>(new NeverFlush(Path.Combine(folder, PlacedMarker)));
        }
        else if (what == "update-exit")
        {
            // A slow disk: the files' batch is still being flushed when the child returns from its main.
            ContextServices.Use<IDiskFlush>(new SlowFlush(Path.Combine(folder, FlushedMarker)));
        }

        using var host = new HeadlessHost(0.05f);
        var updater = AppUpdateAndDownloader.Instance;
        updater.OnComplete = name => Say("complete " + name);
        updater.OnFail = name => Say("fail " + name);
        updater.OnNoUpdate = () => Say("noupdate");
        if (what == "package")
        {
            updater.DownloadSonApp("puzzle", 6);
        }
        else
        {
            updater.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
        }

        if (what == "update-batch")
        {
            // Stops the worker for good between a batch's writes and its moves, and says so: the parent kills here.
            PlacementBatch.BeforeMoves.Value = parts =>
            {
                File.WriteAllText(Path.Combine(folder, BatchWrittenMarker), string.Join('\n', parts));
                Thread.Sleep(Timeout.Infinite);
            };
        }

        var placed = false;
        updater.OnProgress = f => placed |= f >= 1f;
        Say(StartedLine);
        while (!(placed && what == "update-exit"))
        {
            host.Step();
            Thread.Sleep(1);
        }

        // Every file is in place and called back; a normal exit waits for their flush.
        Say("exiting");
        return 0;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>Says which files it was asked to flush (the list written beside, then moved in whole), then stops the worker for good.</summary>
    private sealed class NeverFlush(string marker) : IDiskFlush
    {
        public string? Files(IReadOnlyList<string> files)
        {
            File.WriteAllText(marker + ".part", string.Join('\n', files));
            File.Move(marker + ".part", marker);
            Thread.Sleep(Timeout.Infinite);
            return null;
        }

        public string? Folders(IReadOnlyCollection<string> folders) => null;
    }

    /// <summary>Flushes for real after a while, then says which files it flushed.</summary>
    private sealed class SlowFlush(string marker) : IDiskFlush
    {
        public string? Files(IReadOnlyList<string> files)
        {
            Thread.Sleep(500);
            var error = DiskFlush.Instance.Files(files);
            File.AppendAllLines(marker, files);
            return error;
        }

        public string? Folders(IReadOnlyCollection<string> folders) => DiskFlush.Instance.Folders(folders);
    }
}
