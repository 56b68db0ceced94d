/*
 * Tests how AppConst turns launch configuration JSON into its static record, through SetConfig
 * directly and through ReadConfig, which loads config.json inside a frame task. Each test points
 * the application roots at its own temporary directory and collects log lines through
 * Log.MessageLogged. The record is static and outlives a test, so each test first sets the values
 * it relies on. A valid document replaces the whole record, while an invalid one leaves the
 * previous record in place.
 */
using System.Text.Json;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Launch;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

public sealed class AppConstTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ph-config-").FullName;
    private readonly List<string> _log = [];

    public AppConstTests()
    {
        // The second root, the temporary directory itself, is where ReadConfig looks for
        // config.json; the other two are only subfolder paths.
        Application.SetRoots(Path.Combine(_root, "p"), _root, Path.Combine(_root, "c"));
        Log.MessageLogged += Record;
    }

    public void Dispose()
    {
        // The event is static, so a handler left subscribed would keep this instance alive and go
        // on recording lines of later tests.
        Log.MessageLogged -= Record;
        Directory.Delete(_root, recursive: true);
    }

    private void Record(LogLevel level, string text) => _log.Add(text);

    [Fact]
    public void MissingKeys_KeepDefaults_ATestBuildWithEmptyLists()
    {
        AppConst.SetConfig("""{ "wrapVersion": 3 }""");
        Assert.True(AppConst.DebugMode);
        Assert.False(AppConst.UpdateMode);
        Assert.Equal(3, AppConst.wrapVersion);
        Assert.Equal(string.Empty, AppConst.getAndroidLocalPro());
        Assert.Empty(AppConst.getAllSubAppName());
        Assert.Equal(-1, AppConst.getSubAppVersion("balloons"));
        Assert.Contains("wrapVersion:3     resVersion:0     timeOut:0     eventLevel:0   testLocalUrl:False  iosLocalPro:  androidLocalPro:  subappName:none", _log);
    }

    [Fact]
    public void EveryFieldIsReadByItsExactName_AndOnlyByIt()
    {
        var fields = typeof(AppConst.Config).GetFields();
        var values = new Dictionary<string, object>();
        var index = 0;
        foreach (var field in fields)
        {
            index++;
            var defaultValue = field.GetValue(new AppConst.Config());
            // Each value differs from the field's default: booleans are inverted, integers start
            // at 101, and strings carry the field's own name. A field that is not read keeps its
            // default and fails the comparison.
            values[field.Name] = field.FieldType switch
            {
                var t when t == typeof(bool) => !(bool)defaultValue!,
                var t when t == typeof(int) => 100 + index,
                var t when t == typeof(string) => "v" + field.Name,
                var t when t == typeof(List<string>) => new List<string> { "v" + field.Name },
                var t when t == typeof(List<int>) => new List<int> { index },
                var t => throw new InvalidOperationException($"no test value for {t}"),
            };
        }

        AppConst.SetConfig(JsonSerializer.Serialize(values));
        foreach (var field in fields)
        {
            // Comparing serialized text lets booleans, numbers, strings and lists go through one
            // check by content.
            Assert.Equal(JsonSerializer.Serialize(values[field.Name]), JsonSerializer.Serialize(field.GetValue(AppConst.config)));
        }

        // Both names differ from the fields only in case and are ignored. The values set above do
        // not survive either: wrapVersion falls back to 0 and DebugMode to true.
        AppConst.SetConfig("""{ "WRAPVERSION": 3, "debugmode": false }""");
        Assert.Equal((0, true), (AppConst.wrapVersion, AppConst.DebugMode));
    }

    [Theory]
    [InlineData("balloons", 4)]
    [InlineData("Balloons", -1)]
    [InlineData("shadows", 7)]
    [InlineData("late", -1)]
    public void GetSubAppVersion_FirstExactMatch(string name, int expected)
    {
        // Names and versions are paired by index. "balloons" stops at index 0 and gives 4, so the
        // 9 at index 2 is not reached; "late" at index 3 has no version and gives -1, as an
        // unknown name does.
        AppConst.SetConfig("""{ "subappName": ["balloons", "shadows", "balloons", "late"], "subappVersion": [4, 7, 9] }""");
        Assert.Equal(expected, AppConst.getSubAppVersion(name));
    }

    [Fact]
    public void InvalidDocument_ThrowsToTheCaller_AndKeepsTheRecord()
    {
        AppConst.SetConfig("""{ "timeOut": 8 }""");
        Assert.ThrowsAny<JsonException>(() => AppConst.SetConfig("{ broken"));
        Assert.Equal(8, AppConst.timeOut);
    }

    [Fact]
    public void PrepareReader_LeavesTheRecordAndTheLogAlone()
    {
        AppConst.SetConfig("""{ "timeOut": 8, "DebugMode": false }""");
        // Counted after SetConfig, because that call writes a log line itself.
        var logged = _log.Count;
        AppConst.PrepareReader();
        Assert.Equal((8, false, logged), (AppConst.timeOut, AppConst.DebugMode, _log.Count));
    }

    [Fact]
    public void ReadConfig_FromTheShippedRoot_ReplacesTheWholeRecord_MissingFileLogs()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("r").AddComponent<Runner>();

        // The directory holds no config.json yet, so this read takes the missing-file path: the
        // task still ends, and the failure shows only in the log.
        var task = runner.StartTask(AppConst.ReadConfig());
        Assert.True(host.RunUntil(() => Idle(task), 2000));
        Assert.Contains("config.json error", _log);

        File.WriteAllText(Path.Combine(_root, "config.json"), """{ "DebugMode": false, "timeOut": 5, "androidLocalPro": "a,b" }""");
        // Set in memory but absent from the file just written; finding it false afterwards shows
        // that the read replaces the record and does not merge into it.
        AppConst.UpdateMode = true;
        task = runner.StartTask(AppConst.ReadConfig());
        Assert.True(host.RunUntil(() => Idle(task), 2000));
        Assert.False(AppConst.DebugMode);
        Assert.Equal(5, AppConst.timeOut);
        Assert.Equal("a,b", AppConst.getAndroidLocalPro());
        Assert.False(AppConst.UpdateMode);

        File.WriteAllText(Path.Combine(_root, "config.json"), "{ nope");
        task = runner.StartTask(AppConst.ReadConfig());
        Assert.True(host.RunUntil(() => Idle(task), 2000));
        // Unlike a direct SetConfig call, ReadConfig logs the malformed document instead of
        // throwing, and the 5 from the previous read stays.
        Assert.Equal(5, AppConst.timeOut);
        Assert.Contains(_log, l => l.Contains("is not a valid launch configuration", StringComparison.Ordinal));
    }

    // Transfers finish on the thread pool, so frames give them real time.
    private static bool Idle(Playhouse.Engine.Tasks.FrameTask task)
    {
        // With the limit of 2000 frames, this pause allows a read at least four seconds before the
        // test gives up.
        Thread.Sleep(2);
        return !task.IsRunning;
    }

    private sealed class Runner : Behaviour;
}
