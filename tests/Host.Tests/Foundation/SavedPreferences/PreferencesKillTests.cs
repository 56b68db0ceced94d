/*
 * Checks that a save survives the death of its process. A child process saves into a folder and is
 * killed, and then a new PreferenceStore in this process must read the last values from that
 * folder. The rounds of one case share the folder, so each round starts from what the one before
 * left on disk.
 */
using System.Globalization;
using Playhouse.Engine.Platform;
using Playhouse.Host.Tests.Services;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.SavedPreferences;

public sealed class PreferencesKillTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "playhouse-prefs-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    public async Task KillRightAfterSaveReturns_TheNextStoreHasTheLastSave(int saves)
    {
        // A few kills: the worker is caught before, during or after its flush.
        for (var kill = 0; kill < 4; kill++)
        {
            // Each round asks for one save more, 60, 61, 62 and 63 in the second case, so a value
            // left by the round before can't pass for this one's.
            var last = saves + kill;
            var (code, _, error) = await ChildProcess.RunAsync(PreferencesKillChild.Mode, _folder, last.ToString(CultureInfo.InvariantCulture));
            Assert.True(code == 137, $"the child was not killed after its saves (exit {code}); stderr: {error}");

            var next = new PreferenceStore(_folder);
            Assert.Equal(last, next.GetInt("install_app_puzzle"));
            Assert.Equal("save " + last.ToString(CultureInfo.InvariantCulture), next.GetString("sub_app_id"));

            // What the first use took from a pending copy is then made the file itself.
            Assert.True(next.WaitForDisk());
            // With one file left, the fresh store below can take its value from nowhere else.
            Assert.Equal([next.FilePath], Directory.GetFiles(_folder));
            Assert.Equal(last, new PreferenceStore(_folder).GetInt("install_app_puzzle"));
        }
    }
}
