using System.Diagnostics;
using System.Globalization;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Tests.Foundation.SavedPreferences;

/// <summary>
/// The child side of the kill test: saves the preferences in a folder given by the parent COUNT times, each with
/// new values, and kills itself (SIGKILL) the moment the last save returns, so the store's worker is stopped
/// wherever it is. A save that fails ends the child with exit code 3 instead.
/// </summary>
internal static class PreferencesKillChild
{
    public const string Mode = "preferences-save-then-kill";

    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine($"{Mode}: expected FOLDER COUNT, got {args.Length} arguments");
            return 2;
        }

        var store = new PreferenceStore(args[0]);
        var count = int.Parse(args[1], CultureInfo.InvariantCulture);
        for (var i = 1; i <= count; i++)
        {
            store.SetInt("install_app_puzzle", i);
            store.SetString("sub_app_id", "save " + i.ToString(CultureInfo.InvariantCulture));
            if (!store.Save())
            {
                return 3;
            }
        }

        // Nothing in between: the parent knows the saves returned from the signal that ended this process.
        Process.GetCurrentProcess().Kill();
        return 0;
    }
}
