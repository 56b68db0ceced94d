using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Sdk;
using SQLiteExtension;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// An interstitial when the child comes back from a sub-app: the ad manager shows the test network's ad when one is
/// ready and the self-promotion video in its place when none is (within the daily budgets of the SDK document). The
/// sub-app's home button leaves its name under <see cref="ReturnKey"/>; the page takes it away again, so one return
/// gives one interstitial and a launch gives none.
/// </summary>
public sealed class ReturnInterstitial : Behaviour
{
    /// <summary>Key of table "mainapp" that names the sub-app the child just left.</summary>
    public const string ReturnKey = "back_from_subapp";

    /// <summary>Seconds the page shows before the interstitial comes.</summary>
    public float delaySeconds = 0.8f;

    /// <summary>Whether an interstitial was asked for on this visit.</summary>
    public bool Asked { get; private set; }

    /// <summary>The answer of the ad manager, once it came: true when an ad or a self-promotion was shown.</summary>
    public bool? Shown { get; private set; }

    /// <summary>Notes that the child is leaving <paramref name="subApp"/> for the main page.</summary>
    public static void NoteReturn(string subApp) => SQLite.Instance.SetValue("mainapp", ReturnKey, subApp);

    /// <inheritdoc />
    protected override void OnStart()
    {
        var from = SQLite.Instance.GetValue("mainapp", ReturnKey, string.Empty) ?? string.Empty;
        if (from.Length == 0)
        {
            return;
        }

        SQLite.Instance.Delete("mainapp", ReturnKey);
        StartTask(Show(from));
    }

    private IEnumerator Show(string from)
    {
        yield return Wait.Seconds(delaySeconds);
        Asked = true;
        Log.Info($"MainPage>> back from \"{from}\": asking for an interstitial");
        SDKManager.Instance.ShowAds(AdsType.INTERSTITIAL, "back_from_" + from, shown =>
        {
            Shown = shown;
            Log.Info("MainPage>> the interstitial " + (shown ? "was shown" : "could not be shown"));
        });
    }
}
