/*
 * Plays one filled ad from load to disposal, with the network's Overlay property as the shared
 * slot that keeps two ads off the screen together. Show claims that slot and raises opened,
 * impression and paid in turn; the overlay then calls back into Clicked and Closed. Closing frees
 * the slot but leaves the ad counted in LiveAds until Destroy.
 */
using Playhouse.Engine.Assets;

namespace Playhouse.Host.Services.Ads;

/// <summary>One ad of the test ad network: shown once as an overlay, raising the ads service's events.</summary>
internal sealed class TestAd(TestAdNetwork network, string unitId, string format, Sprite creative, string responseInfo) : IFullScreenAd
{
    private bool _shown;
    private bool _destroyed;
    private TestAdOverlay? _overlay;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<string>? OnAdFullScreenContentFailed;

    public string UnitId => unitId;

    public string ResponseInfo => responseInfo;

    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show()
    {
        if (_destroyed)
        {
            return;
        }

        if (_shown)
        {
            OnAdFullScreenContentFailed?.Invoke("The ad has already been shown.");
            return;
        }

        // Set before the checks below, so a failed show also uses the ad up: CanShowAd turns false
        // and a retry reports "already shown".
        _shown = true;
        if (network.Options.FailShows)
        {
            OnAdFullScreenContentFailed?.Invoke("Internal error: show failure injected for unit " + unitId + ".");
            return;
        }

        if (network.Overlay is { IsClosed: false })
        {
            OnAdFullScreenContentFailed?.Invoke("Another full-screen ad is on screen.");
            return;
        }

        _overlay = TestAdOverlay.Open(format + " " + unitId, creative, network.CloseGlyph, Clicked, Closed);
        network.Overlay = _overlay;
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(new AdValue(network.Options.RevenueMicros, network.Options.CurrencyCode));
    }

    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        // TestAdNetwork counted this ad when its load filled; the guard above keeps a second
        // Destroy from subtracting again.
        network.LiveAds--;
        // Dismiss skips the Closed callback, so destroying an ad on screen raises no closed event.
        _overlay?.Dismiss();
        Detach();
    }

    private void Clicked()
    {
        if (!_destroyed)
        {
            OnAdClicked?.Invoke();
        }
    }

    private void Closed()
    {
        Detach();
        if (!_destroyed)
        {
            OnAdFullScreenContentClosed?.Invoke();
        }
    }

    private void Detach()
    {
        // An ad that never opened, or closed earlier, must not clear another ad's overlay.
        if (network.Overlay == _overlay)
        {
            network.Overlay = null;
        }
    }
}
