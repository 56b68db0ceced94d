using System.Collections;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Services.Ads;

/// <summary>
/// The desktop ads service: a test ad network. Loads take <see cref="TestAdNetworkOptions.LoadSeconds"/>, are
/// filled at the configured rate (failing units and failed shows are injected from the options), fetch their
/// creative from the creative server as unit id + ".png" or use the built-in picture, and show as a full-screen
/// overlay with a close control. Everything runs in frame tasks on the main thread.
/// </summary>
public sealed class TestAdNetwork : IAdsService
{
    private readonly Random _random;
    private Sprite? _builtIn;
    private Sprite? _close;

    /// <summary>A network behaving as <paramref name="options"/> says.</summary>
    public TestAdNetwork(TestAdNetworkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
    }

    /// <summary>A network over the build's settings and the process's environment overrides.</summary>
    public TestAdNetwork()
        : this(TestAdNetworkOptions.FromSettings(BuildSettings.Current, Environment.GetEnvironmentVariable))
    {
    }

    /// <summary>How the network behaves; may be changed between loads.</summary>
    public TestAdNetworkOptions Options { get; set; }

    /// <summary>The overlay of the ad on screen, or none.</summary>
    public TestAdOverlay? Overlay { get; internal set; }

    /// <summary>Unit ids in the order their loads were asked for.</summary>
    public List<string> LoadRequests { get; } = [];

    /// <summary>Ads handed out and not yet destroyed.</summary>
    public int LiveAds { get; internal set; }

    internal Sprite CloseGlyph => _close ??= TestAdPictures.SpriteOf(TestAdPictures.Close());

    /// <inheritdoc />
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Runner().StartTask(Delay(Options.InitSeconds, onComplete));
    }

    /// <inheritdoc />
    public void LoadInterstitialAd(string unitId, Action<IFullScreenAd?, string?> onLoaded) => Load(unitId, "interstitial", onLoaded);

    /// <inheritdoc />
    public void LoadRewardedAd(string unitId, Action<IFullScreenAd?, string?> onLoaded) => Load(unitId, "rewarded", onLoaded);

    private static IEnumerator Delay(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    private static TestAdNetworkRunner Runner()
    {
        if (SceneObject.Find(TestAdNetworkRunner.ObjectName) is { } found && found.GetComponent<TestAdNetworkRunner>() is { } runner)
        {
            return runner;
        }

        return new SceneObject(TestAdNetworkRunner.ObjectName).AddComponent<TestAdNetworkRunner>();
    }

    private void Load(string unitId, string format, Action<IFullScreenAd?, string?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        ArgumentNullException.ThrowIfNull(onLoaded);
        LoadRequests.Add(unitId);
        Runner().StartTask(LoadTask(unitId, format, Options, onLoaded));
    }

    private IEnumerator LoadTask(string unitId, string format, TestAdNetworkOptions options, Action<IFullScreenAd?, string?> onLoaded)
    {
        yield return Wait.Seconds(options.LoadSeconds);
        if (options.FailingUnits.Contains(unitId, StringComparer.Ordinal))
        {
            onLoaded(null, "Internal error: load failure injected for unit " + unitId + ".");
            yield break;
        }

        if (!(_random.NextDouble() < options.FillRate))
        {
            onLoaded(null, "No fill.");
            yield break;
        }

        Sprite creative;
        var source = "built-in";
        if (options.CreativeServerUrl.Length > 0)
        {
            var url = options.CreativeServerUrl.TrimEnd('/') + "/" + Uri.EscapeDataString(unitId) + ".png";
            using var request = WebRequest.Get(url);
            request.Timeout = 10;
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                onLoaded(null, "Network error: creative " + url + " could not be fetched (" + request.Error + ").");
                yield break;
            }

            if (Texture2D.Decode(request.DownloadHandler?.Data ?? [], url) is not { } texture)
            {
                onLoaded(null, "Invalid response: creative " + url + " is not a picture.");
                yield break;
            }

            creative = TestAdPictures.SpriteOf(texture);
            source = url;
        }
        else
        {
            creative = _builtIn ??= TestAdPictures.SpriteOf(TestAdPictures.Creative());
        }

        LiveAds++;
        Log.Debug("TestAdNetwork>> " + format + " ad filled for " + unitId + " from " + source);
        onLoaded(new TestAd(this, unitId, format, creative, "test network, " + format + ", creative " + source), null);
    }
}
