/*
 * Runs a whole launch against a store that is closed, and against a database file whose content is
 * plain text, and checks that the main page is reached both times. Each test damages the store
 * before RunLaunch, because the launch reads and writes it from its start. RunLaunch then takes
 * the shared path from opening the page through extraction and an update pass without changes to
 * the main page.
 */
using Playhouse.Engine.Platform;
using SQLiteExtension;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

/// <summary>A store that fails in every way the launch can meet it still lets the launch reach the main page.</summary>
public sealed class LaunchStoreFailureTests : IDisposable
{
    private readonly LaunchHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void StoreThatFailsEveryCall_TheLaunchStillEntersTheMainPage()
    {
        _h.Config(timeOut: 10);
        _h.Store.CloseDB();

        RunLaunch();

        Assert.Contains(_h.Root.Messages(LogLevel.Error), l => l.Contains("the store failed on \"home_loading_start_time\"", StringComparison.Ordinal));
        Assert.StartsWith("resource_loading_finish unzip=success", _h.Event("resource_loading_finish"), StringComparison.Ordinal);
        Assert.NotNull(_h.Event("home_loading_finish"));
    }

    [Fact]
    public void DataDbThatIsNotADatabase_IsKeptAside_ANewStoreServesTheLaunch_AndTheEventSaysSo()
    {
        _h.Config(timeOut: 10);
        _h.Store.CloseDB();
        var path = Path.Combine(_h.Root.PersistentRoot, "data.db");
        // The side files belong to the old database and go with it, so the text written next is
        // all that is found at this path. File.Delete accepts a name that does not exist.
        foreach (var suffix in (string[])["", "-wal", "-shm"])
        {
            File.Delete(path + suffix);
        }

        File.WriteAllText(path, "<html>not a database</html>");
        // Drops the current instance, so the launch has to open the damaged file itself.
        SQLite.ReplaceInstance(null);
        try
        {
            RunLaunch();

            var aside = Assert.Single(Directory.GetFiles(_h.Root.PersistentRoot, "data.db.broken-*"));
            Assert.Equal("<html>not a database</html>", File.ReadAllText(aside));
            Assert.True(SQLite.Instance.GetValue("mainapp", "NoNextLoad", false));
            Assert.Equal("store_reset reason=file is not a database kept_as=" + Path.GetFileName(aside), _h.Event("store_reset"));
            Assert.Contains(_h.Root.Messages(LogLevel.Error), l => l.Contains("it is kept as " + aside, StringComparison.Ordinal));
        }
        finally
        {
            // The launch opened this store, so it is closed here even when an assertion fails,
            // before Dispose runs.
            SQLite.Instance.CloseDB();
        }
    }

    private void RunLaunch()
    {
        _h.Open();
        _h.ExtractSubApps(seconds: 1);
        _h.RunFor(0.3f);
        // NoUpdate returns true only while an update pass is running, so this also proves that the
        // end of extraction started one.
        Assert.True(_h.Updater.NoUpdate());
        _h.RunFor(0.2f);
        Assert.True(_h.Page.HandOverStarted);
        _h.RunToMainPage();
    }
}
