/*
 * Tests the desktop backend through the file it leaves behind: line format, recovery of damaged
 * files, single-writer locking, the collection switch, fatal records and the collector setting.
 * CheckAndFixDependenciesAsync is what opens the file, so it has to run before an event can be
 * written. After that a test logs events and reads the same path back with
 * AnalyticsEventFile.Read, mostly while the backend is still open. Crash records come from
 * DesktopCrashReporting, which writes through the backend it was given. The case that ends a
 * process runs in a child process.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Services.Analytics;

public sealed class DesktopAnalyticsServiceTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// The test clock starts here and moves only through Advance, so expected time stamps can be
    /// written as offsets from it.
    /// </summary>
    private long StartMs => ServiceTestRoot.Start.ToUnixTimeMilliseconds();

    [Fact]
    public async Task ManagerOverTheDesktopBackend_WritesOneOrderedLinePerEvent_InThePersistentRoot()
    {
        using var backend = new DesktopAnalyticsService();
        // Disposal runs in reverse order of declaration, so the crash reporter is released before
        // the backend it writes to.
        using var crash = new DesktopCrashReporting(backend);
        ContextServices.Use<IAnalyticsService>(backend);
        ContextServices.Use<ICrashReportingService>(crash);
        // Sent before the manager is ready, so it must be absent from the exact list of lines
        // below.
        AnalyticsManager.SendEvent("dropped_before_ready", null, isSDK: false);
        using var host = new HeadlessHost();
        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        host.Step();
        await manager.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(backend.IsOpen);
        Assert.True(crash.ReportUncaughtExceptionsAsFatal);

        AnalyticsManager.SendEvent("lets_play_clicked", null, isSDK: false);
        _root.Time.Advance(TimeSpan.FromMilliseconds(1500));
        AnalyticsManager.SendEvent("moregame_show", AnalyticsManagerTests.Map(["ads_id", "m-1"]), isSDK: false);
        _root.Time.Advance(TimeSpan.FromMilliseconds(1));
        // The keys are deliberately unsorted to show that their order is kept. The quote and the
        // line break must come out escaped, since a raw line break would split the record over two
        // lines, while the Chinese text stays readable.
        AnalyticsManager.SendEvent("download_completed", AnalyticsManagerTests.Map(["zeta", "1", "alpha", "拼图 \"x\"", "mid", "\n"]), isSDK: false);
        AnalyticsManager.SetUserProperty("age_group", "3-5");

        Assert.Equal(_root.EventFilePath, backend.FilePath);
        // Splitting on the line break yields a final empty string, which proves that the last
        // record is terminated too. The backend is still open, so the lines were written without
        // waiting for it to close.
        var lines = File.ReadAllText(_root.EventFilePath, Encoding.UTF8).Split('\n');
        Assert.Equal(
            [
                $$$"""{"time":{{{StartMs}}},"kind":"event","name":"lets_play_clicked","parameters":{}}""",
                $$$"""{"time":{{{StartMs + 1500}}},"kind":"event","name":"moregame_show","parameters":{"ads_id":"m-1"}}""",
                $$$"""{"time":{{{StartMs + 1501}}},"kind":"event","name":"download_completed","parameters":{"zeta":"1","alpha":"拼图 \"x\"","mid":"\n"}}""",
                $$$"""{"time":{{{StartMs + 1501}}},"kind":"user_property","name":"age_group","parameters":{"value":"3-5"}}""",
                "",
            ],
            lines);

        // Reading the line back must restore the original values, including the real line break
        // that was stored as an escape.
        var read = AnalyticsEventFile.Read(_root.EventFilePath);
        Assert.Equal(0, read.SkippedLines);
        Assert.Equal(
            new AnalyticsRecord(StartMs + 1501, AnalyticsRecord.EventKind, "download_completed",
                [new("zeta", "1"), new("alpha", "拼图 \"x\""), new("mid", "\n")]),
            read.Records[2]);
    }

    [Fact]
    public async Task Open_CutsATornLastLine_SoLaterRecordsStayWhole()
    {
        // The folder is made by hand because the damaged file has to exist before the backend
        // opens for the first time.
        Directory.CreateDirectory(Path.GetDirectoryName(_root.EventFilePath)!);
        var whole = new AnalyticsRecord(1, AnalyticsRecord.EventKind, "unzip_finish", []).ToJson();
        await File.WriteAllTextAsync(_root.EventFilePath, whole + "\n" + """{"time":2,"kind":"event","na""");

        // A reader copes with the torn line as it is...
        Assert.Equal((1, 1), Count(AnalyticsEventFile.Read(_root.EventFilePath)));

        // ...and the next writer cuts it off before it appends.
        using var backend = new DesktopAnalyticsService();
        // The cut happens during this call, so the append that follows starts on a fresh line.
        Assert.Equal(DependencyStatus.Available, await backend.CheckAndFixDependenciesAsync());
        backend.LogEvent("map");

        // The whole text is compared: the intact line stays untouched, nothing of the torn one is
        // left, and the new record ends with its own line break.
        Assert.Equal(whole + "\n" + $$$"""{"time":{{{StartMs}}},"kind":"event","name":"map","parameters":{}}""" + "\n", await File.ReadAllTextAsync(_root.EventFilePath));
        Assert.Equal((2, 0), Count(AnalyticsEventFile.Read(_root.EventFilePath)));
        Assert.Contains(_root.Messages(LogLevel.Warning), m => m.Contains("torn last line", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Open_AFileWithoutAnyLineEnd_IsEmptiedBeforeTheFirstAppend()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_root.EventFilePath)!);
        // Without a line break there is no complete line to cut back to, so the entire content
        // counts as torn and the file restarts at length zero.
        await File.WriteAllTextAsync(_root.EventFilePath, new string('x', 10_000));

        using var backend = new DesktopAnalyticsService();
        await backend.CheckAndFixDependenciesAsync();
        backend.LogEvent("map");

        var read = AnalyticsEventFile.Read(_root.EventFilePath);
        Assert.Equal("map", Assert.Single(read.Records).Name);
        Assert.Equal(0, read.SkippedLines);
    }

    [Fact]
    public async Task Check_SecondWriterOfTheSameFile_IsRefused_WhileReadersAreNot()
    {
        using var first = new DesktopAnalyticsService();
        Assert.Equal(DependencyStatus.Available, await first.CheckAndFixDependenciesAsync());
        first.LogEvent("one");

        using var second = new DesktopAnalyticsService();
        // The first backend still holds the file, so the second gets no access and its "lost"
        // event goes nowhere. The first must carry on unharmed, which "two" shows.
        Assert.Equal(DependencyStatus.UnavailableOther, await second.CheckAndFixDependenciesAsync());
        second.LogEvent("lost");
        first.LogEvent("two");

        Assert.Equal(["one", "two"], AnalyticsEventFile.Read(_root.EventFilePath).Records.Select(r => r.Name));
        Assert.Contains(_root.Messages(LogLevel.Error), m => m.Contains("another instance", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Check_FileThatCannotBeCreated_IsUnavailable_AndSendsDoNothing()
    {
        // A plain file stands where the path needs a folder, so creating the event file fails
        // whatever rights the test runs with.
        var blocker = Path.Combine(_root.Path, "not-a-folder");
        await File.WriteAllTextAsync(blocker, "");
        using var backend = new DesktopAnalyticsService(new DesktopAnalyticsOptions { FilePath = Path.Combine(blocker, "events.jsonl") });

        Assert.Equal(DependencyStatus.UnavailableOther, await backend.CheckAndFixDependenciesAsync());
        // Logging to a backend that did not open must do nothing and must not throw.
        backend.LogEvent("nowhere");

        Assert.False(backend.IsOpen);
        Assert.Contains(_root.Messages(LogLevel.Error), m => m.Contains("cannot open the analytics file", StringComparison.Ordinal));
    }

    [Fact]
    public async Task CollectionSwitchedOff_WritesNothing_UntilSwitchedOnAgain()
    {
        using var backend = new DesktopAnalyticsService();
        await backend.CheckAndFixDependenciesAsync();

        // What is logged while collection is off is discarded, not held back: after switching on
        // again only "on" is in the file. The switch covers user properties as well as events.
        backend.SetAnalyticsCollectionEnabled(false);
        backend.LogEvent("off", "k", "v");
        backend.SetUserProperty("p", "v");
        backend.SetAnalyticsCollectionEnabled(true);
        backend.LogEvent("on", "k", "v");

        Assert.Equal(["on"], AnalyticsEventFile.Read(_root.EventFilePath).Records.Select(r => r.Name));
    }

    [Fact]
    public async Task UnobservedTaskException_IsRecordedAsFatal_OnlyWhileReportingIsOn()
    {
        using var backend = new DesktopAnalyticsService();
        await backend.CheckAndFixDependenciesAsync();
        using var crash = new DesktopCrashReporting(backend) { ReportUncaughtExceptionsAsFatal = true };

        // The runtime reports an unobserved exception only when the faulted task is finalized, so
        // each abandoned task is followed by a forced collection.
        AbandonFaultedTask("abandoned while on");
        CollectFinalizers();
        // Switched off only after the first task has been finalized; otherwise its report could
        // arrive too late to be recorded.
        crash.ReportUncaughtExceptionsAsFatal = false;
        AbandonFaultedTask("abandoned while off");
        CollectFinalizers();

        var fatal = AnalyticsEventFile.Read(_root.EventFilePath).Records.Where(r => r.Kind == AnalyticsRecord.FatalKind).ToList();
        // The runtime's event is shared by the whole process, so tasks abandoned by other tests
        // may add fatal records. The message picks out the right one.
        var record = Assert.Single(fatal, r => r.Parameters.Any(p => p.Value == "abandoned while on"));
        Assert.Equal(typeof(TimeoutException).FullName, record.Name);
        // The order of these names is fixed, and tests that read Parameters by position depend on
        // it.
        Assert.Equal(["source", "message", "stack_trace"], record.Parameters.Select(p => p.Name));
        Assert.Equal(DesktopCrashReporting.UnobservedTaskSource, record.Parameters[0].Value);
        Assert.DoesNotContain(fatal, r => r.Parameters.Any(p => p.Value == "abandoned while off"));
    }

    [Fact]
    public async Task UnhandledException_ThatEndsTheProcess_LeavesAFatalRecordBehind()
    {
        var folder = Path.Combine(_root.Path, "child");
        Directory.CreateDirectory(folder);
        // An unhandled exception on a thread ends its process, so this has to happen outside the
        // test runner.
        var (exitCode, _, error) = await ChildProcess.RunAsync(AnalyticsCrashChild.Mode, folder);

        // Codes 2 and 3 are the child's own reports of a wrong argument count and of a file that
        // would not open. Code 0 would mean that it outlived the exception.
        Assert.True(exitCode != 0 && exitCode != 2 && exitCode != 3, $"the child should have died of its exception (exit {exitCode}); stderr: {error}");
        var records = AnalyticsEventFile.Read(Path.Combine(folder, AnalyticsEventFile.RelativePath)).Records;
        // The event logged before the crash must be there as well, ahead of the fatal record.
        Assert.Equal(["before_crash", typeof(InvalidOperationException).FullName], records.Select(r => r.Name));
        var fatal = records[1];
        Assert.Equal(AnalyticsRecord.FatalKind, fatal.Kind);
        Assert.Equal(DesktopCrashReporting.UnhandledSource, fatal.Parameters[0].Value);
        Assert.Equal(AnalyticsCrashChild.CrashMessage, fatal.Parameters[1].Value);
        // The exception is thrown from a lambda inside AnalyticsCrashChild, so the class name has
        // to appear in the stack trace.
        Assert.Contains(nameof(AnalyticsCrashChild), fatal.Parameters[2].Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty setting means no collector and is no error. Surrounding spaces are trimmed. Another
    /// scheme, or a host name without one, gives no collector and is reported.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("https://collect.example.org/v1/events", "https://collect.example.org/v1/events", false)]
    [InlineData(" http://127.0.0.1:8080/c ", "http://127.0.0.1:8080/c", false)]
    [InlineData("ftp://example.org/upload", null, true)]
    [InlineData("collect.example.org", null, true)]
    public void FromSettings_TakesOnlyAnHttpCollector(string setting, string? expected, bool reported)
    {
        var options = DesktopAnalyticsOptions.FromSettings(new BuildSettings { AnalyticsCollectorUrl = setting });

        Assert.Equal(expected, options.CollectorUrl?.ToString());
        Assert.Equal(reported, _root.Messages(LogLevel.Error).Any(m => m.Contains("not an http(s) URL", StringComparison.Ordinal)));
    }

    private static (int Records, int Skipped) Count(AnalyticsFileContents contents) => (contents.Records.Count, contents.SkippedLines);

    /// <summary>
    /// Must not be inlined: a reference left in the caller's frame could keep the task alive, and
    /// then its finalizer would not run.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AbandonFaultedTask(string message)
    {
        // Faulted, and nobody ever looks at its exception.
        var source = new TaskCompletionSource();
        source.SetException(new TimeoutException(message));
    }

    private static void CollectFinalizers()
    {
        // Finalizers run on their own thread, so each round waits for them. Objects held by a
        // finalizable one may survive the first collection, hence the repeats.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
