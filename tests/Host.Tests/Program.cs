using Playhouse.Host.Tests.Content;
using Playhouse.Host.Tests.Foundation.KvStore;
using Playhouse.Host.Tests.Foundation.SavedPreferences;
using Playhouse.Host.Tests.Services.Analytics;
using Playhouse.Host.Tests.Services.Native;

namespace Playhouse.Host.Tests;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process ("dotnet Playhouse.Host.Tests.dll MODE ...").
/// The test runner loads the assembly as a library and never calls it.
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => args switch
    {
        [KvStoreChild.Mode, .. var rest] => KvStoreChild.Run(rest),
        [AnalyticsCrashChild.Mode, .. var rest] => AnalyticsCrashChild.Run(rest),
        [NativeQuitChild.Mode, .. var rest] => NativeQuitChild.Run(rest),
        [UpdaterCrashChild.Mode, .. var rest] => UpdaterCrashChild.Run(rest),
        [PreferencesKillChild.Mode, .. var rest] => PreferencesKillChild.Run(rest),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Playhouse.Host.Tests " + KvStoreChild.Mode + " FOLDER TOKEN");
        Console.Error.WriteLine("       Playhouse.Host.Tests " + AnalyticsCrashChild.Mode + " FOLDER");
        Console.Error.WriteLine("       Playhouse.Host.Tests " + NativeQuitChild.Mode + " FOLDER");
        Console.Error.WriteLine("       Playhouse.Host.Tests " + UpdaterCrashChild.Mode + " FOLDER SERVER_URL update|package");
        Console.Error.WriteLine("       Playhouse.Host.Tests " + PreferencesKillChild.Mode + " FOLDER COUNT");
        return 2;
    }
}
