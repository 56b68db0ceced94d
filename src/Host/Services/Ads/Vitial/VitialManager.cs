using System.Collections;
using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Playhouse.Engine.Video;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;

namespace Playhouse.Host.Services.Ads;

/// <summary>
/// The full-screen self-promotion shown when no ad is ready: a video of another of the studio's apps, then after a
/// tap an end image with a store link. One overlay per show, made from the built-in template, gone when done.
/// Escape (or the pad's back button) presses the close control on show, as a tap on it would: the end image's
/// <see cref="btnClose"/>, else the video's <see cref="closeleft"/> once it has appeared; before that it does nothing.
/// </summary>
public sealed class VitialManager : Behaviour, ICancelHandler
{
    /// <summary>Resource name of the overlay template.</summary>
    public const string TemplateName = "Scenes/vitialCanvas";

    /// <summary>Shows the video's render target.</summary>
    public RawImage? videoImage;

    /// <summary>Plays the video file.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>Shows the item's end image.</summary>
    public Image? adImage;

    /// <summary>The ad marker, shown once the video is ready.</summary>
    public SceneObject? ad;

    /// <summary>Close button of the end-image phase.</summary>
    public SceneObject? btnClose;

    /// <summary>Close control of the video phase, shown 5 s after the video starts.</summary>
    public SceneObject? closeleft;

    /// <summary>Format this overlay stands in for.</summary>
    public AdsType adsType;

    /// <summary>The caller's callback, invoked once with whether the show finished normally.</summary>
    public Action<bool>? OnVitialAction;

    /// <summary>Draws the index among equal-rank candidates from the context's random source; a test replaces it in its own context to fix the draw.</summary>
    public static ContextLocal<Func<int, int>> Draw { get; } = new(static () => static n => RandomSource.Shared.Next(n));

    private int selectIndex = -1;
    private FrameTask? playTimer;
    private RenderTexture? target;
    private bool closed;

    /// <summary>Index of the chosen item in the SDK's self-promotion list; -1 before a choice.</summary>
    public int SelectIndex => selectIndex;

    private static SDKManager Sdk => SDKManager.Instance;

    private VitialStruct Item => Sdk.vitialList![selectIndex];

    private string FileDir => Sdk.fileDir + "/vitial/";

    /// <summary>Makes an overlay and starts it; without template or list, reports the show as failed.</summary>
    public static void CreateVitialAd(AdsType type, Action<bool>? callBack)
    {
        var asset = Resources.Load<TemplateAsset>(TemplateName);
        if (asset is not null && Sdk.vitialList is not null)
        {
            var root = asset.Instantiate();
            var manager = root?.GetComponentInChildren<VitialManager>(includeInactive: true);
            if (manager is not null)
            {
                manager.adsType = type;
                manager.OnVitialAction = callBack;
                manager.ShowVitialAd();
                return;
            }

            Log.Error($"SDKManage the template \"{TemplateName}\" has no VitialManager");
            if (root is not null)
            {
                DestroyNow(root);
            }
        }

        var failed = FailedEvent(type);
        if (failed is not null)
        {
            Sdk.SendEvent(failed, Sdk.vesk_ads_id, "loaded_failed");
        }

        callBack?.Invoke(false);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Screen.Width <= 0)
        {
            return;
        }

        var r = (float)Screen.Height / Screen.Width;
        var scale = r > 0.66f ? 1.35f : r >= 0.5f ? 1.1f : 1.3f;
        if (videoImage.Exists())
        {
            videoImage!.SceneObject.Transform.LocalScale = new Vector3(scale, scale, 1);
        }

        if (r < 0.5f && Application.Platform == RuntimePlatform.IPhonePlayer && ad.Exists() && ad!.RectTransform is { } marker)
        {
            marker.AnchoredPosition = new Vector2(55, -55);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (videoPlayer.Exists())
        {
            videoPlayer!.PrepareCompleted -= OnPrepared;
            videoPlayer.LoopPointReached -= OnLoopPoint;
            videoPlayer.Stop();
        }

        if (target is not null)
        {
            Destroy(target);
            target = null;
        }
    }

    /// <summary>Chooses the lowest-rank item with budget left and files on disk, or reports that there is none.</summary>
    public void ShowVitialAd()
    {
        var list = Sdk.vitialList ?? [];
        var m = int.MaxValue;
        var n = 0;
        foreach (var item in list)
        {
            if (!IsCandidate(item))
            {
                continue;
            }

            if (item.rank < m)
            {
                m = item.rank;
                n = 1;
            }
            else if (item.rank == m)
            {
                n++;
            }
        }

        if (n > 0)
        {
            var k = Draw.Value(n);
            for (var i = 0; i < list.Length; i++)
            {
                if (IsCandidate(list[i]) && list[i].rank == m && k-- == 0)
                {
                    selectIndex = i;
                    break;
                }
            }

            Log.Debug(string.Format(CultureInfo.InvariantCulture, "SDKManage Video Random: {0} {1} {2}", selectIndex, m, Item.leftFrequency));
            StartPlayVideo();
            return;
        }

        InterfaceManager.popAlertDialog(Application.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional
            ? "广告加载失败，请稍后再试。"
            : "Ad failed to load, please try again later.");
        Close(false);
    }

    /// <summary>Shows the end image behind, then starts preparing the video into a render target.</summary>
    public void StartPlayVideo()
    {
        var item = Item;
        target = new RenderTexture(128, 128);
        if (adImage.Exists())
        {
            adImage!.Sprite = SDKManager.LoadSprite(FileDir + item.image_name, true);
            SetSize();
        }

        if (videoPlayer.Exists())
        {
            videoPlayer!.Url = FileDir + item.video_name;
            Log.Debug("SDKManage Video Play: " + videoPlayer.Url);
            videoPlayer.TargetTexture = target;
            videoPlayer.IsLooping = false;
            videoPlayer.PrepareCompleted += OnPrepared;
            videoPlayer.LoopPointReached += OnLoopPoint;
            videoPlayer.ErrorReceived += OnVideoError;
            videoPlayer.Prepare();
        }

        if (videoImage.Exists())
        {
            videoImage!.Texture = target.Texture;
        }

        var showed = adsType switch
        {
            AdsType.REWARDED => "reward_ads_showed",
            AdsType.INTERSTITIAL => "interstitial_ads_showed",
            _ => null,
        };
        if (showed is not null)
        {
            Sdk.SendEvent(showed, Sdk.vesk_ads_id, string.Empty);
        }

        SendEvent("vesk_vitial_video_showed", item.video_name);
    }

    /// <summary>Shows the close control after 5 s; on iOS also the store preview, then the store.</summary>
    public IEnumerator PlayVideo()
    {
        var ios = Application.Platform == RuntimePlatform.IPhonePlayer;
        if (ios && Item.pre_order == "0")
        {
            InterfaceManager.openApplicationMarket(Item.video_click_url);
        }

        yield return Wait.Seconds(5f);
        playTimer = null;
        closeleft?.SetActive(true);
        if (ios)
        {
            GotoStore();
        }
    }

    /// <summary>Fits the whole end image into the overlay, keeping its proportions.</summary>
    public void SetSize()
    {
        if (!adImage.Exists() || adImage!.Sprite is null)
        {
            return;
        }

        adImage.SetNativeSize();
        var overlay = SceneObject.RectTransform?.Rect.Size ?? Vector2.Zero;
        var size = adImage.RectTransform.SizeDelta;
        if (size.X <= 0 || size.Y <= 0 || overlay.X <= 0 || overlay.Y <= 0)
        {
            return;
        }

        var s = MathF.Min(overlay.X / size.X, overlay.Y / size.Y);
        adImage.SceneObject.Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>The tap on the promotion: from the video, opens the store and shows the end image; from the end image, opens its link and finishes.</summary>
    public void GotoStore()
    {
        if (closed)
        {
            return;
        }

        if (playTimer is not null)
        {
            StopTask(playTimer);
            playTimer = null;
        }

        if (!ad.Exists() || !ad!.ActiveSelf)
        {
            return;
        }

        var item = Item;
        SetAlpha(adImage, 1f);
        Log.Debug("SDKManage Video GotoStore: " + item.store_id);
        if (videoPlayer.Exists())
        {
            videoPlayer!.Stop();
            videoPlayer.SceneObject.SetActive(false);
        }

        // The stopped video's picture would stay on top of the end image.
        SetAlpha(videoImage, 0f);

        if (btnClose.Exists() && btnClose!.ActiveSelf)
        {
            InterfaceManager.openApplicationMarket(item.image_click_url);
            SendEvent("vesk_vitial_image_clicked", item.image_name);
            Close(true);
            return;
        }

        if (btnClose.Exists() && adImage.Exists())
        {
            btnClose!.Transform.SetParent(adImage!.SceneObject.Transform, false);
            if (btnClose.RectTransform is { } closeRect)
            {
                closeRect.AnchoredPosition = new Vector2(-60, -60);
            }
        }

        if (ad.RectTransform is { } marker)
        {
            marker.AnchoredPosition = new Vector2(-1, 1);
        }

        if (Application.Platform != RuntimePlatform.IPhonePlayer)
        {
            InterfaceManager.openApplicationMarket(item.video_click_url);
        }

        SendEvent("vesk_vitial_video_clicked", item.video_name);
        SendEvent("vesk_vitial_video_closed", item.video_name);
        SendEvent("vesk_vitial_image_showed", item.image_name);
        if (closeleft.Exists() && closeleft!.GetComponent<Image>() is { } closeImage)
        {
            closeImage.Enabled = false;

            // Its glyph goes with it, or it would show beside the end image's close button.
            foreach (var glyph in closeleft.GetComponentsInChildren<Graphic>())
            {
                glyph.Enabled = false;
            }
        }

        btnClose?.SetActive(true);
        var clicked = adsType switch
        {
            AdsType.REWARDED => "reward_ads_clicked",
            AdsType.INTERSTITIAL => "interstitial_ads_clicked",
            _ => null,
        };
        if (clicked is not null)
        {
            Sdk.SendEvent(clicked, Sdk.vesk_ads_id, string.Empty);
        }
    }

    /// <summary>The end image's close button.</summary>
    public void OnClose()
    {
        if (closed || selectIndex < 0)
        {
            return;
        }

        SendEvent("vesk_vitial_image_closed", Item.image_name);
        Close(true);
    }

    /// <summary>Presses the close control on show, if any; while none is shown (the video's first 5 s) the cancel is swallowed.</summary>
    public void OnCancel()
    {
        if (closed)
        {
            return;
        }

        foreach (var control in (ReadOnlySpan<SceneObject?>)[btnClose, closeleft])
        {
            // The end image's phase hides the video's close control by turning its picture off.
            if (control.Exists() && control!.ActiveInHierarchy && control.GetComponent<Image>() is not { Enabled: false }
                && control.GetComponent<Button>() is { } button)
            {
                button.OnSubmit();
                return;
            }
        }
    }

    /// <summary>Reports the outcome, calls back once, gives the sound back when the player has it on, and removes the overlay.</summary>
    public void Close(bool ret)
    {
        if (closed)
        {
            return;
        }

        closed = true;
        string? name;
        if (ret)
        {
            if (adsType == AdsType.REWARDED && Sdk.applovin is ApplovinAdsAdapter adapter)
            {
                adapter.Manager.receiveReward = true;
            }

            name = adsType switch
            {
                AdsType.REWARDED => "reward_ads_closed",
                AdsType.INTERSTITIAL => "interstitial_ads_closed",
                _ => null,
            };
        }
        else
        {
            name = FailedEvent(adsType);
        }

        if (name is not null)
        {
            Sdk.SendEvent(name, Sdk.vesk_ads_id, string.Empty);
        }

        var action = OnVitialAction;
        OnVitialAction = null;
        action?.Invoke(ret);
        if (Util.gGetAudioIsOn())
        {
            AudioManager.Instance.volume = 1f;
            AudioManager.Instance.bgMusicVolume = 1f;
        }

        Destroy(SceneObject.Transform.Root.SceneObject);
    }

    /// <summary>Sends a catalogue event for the chosen item: its file name up to the first full stop, then "-rank" and its rank.</summary>
    public void SendEvent(string eventName, string name)
    {
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        var id = (dot >= 0 ? name[..dot] : name) + "-rank" + Item.rank.ToString(CultureInfo.InvariantCulture);
        Sdk.SendEvent(eventName, id, string.Empty);
    }

    private static bool IsCandidate(VitialStruct item) => item.image_exist && item.video_exist && item.leftFrequency > 0;

    private static string? FailedEvent(AdsType type) => type switch
    {
        AdsType.REWARDED => "reward_ads_show_failed",
        AdsType.INTERSTITIAL => "interstitial_ads_show_failed",
        _ => null,
    };

    private static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic.Exists())
        {
            var c = graphic!.Color;
            graphic.Color = c with { A = alpha };
        }
    }

    private void OnPrepared(VideoPlayer player)
    {
        // A repeat prepares the video again; only the first preparation starts the show and spends the budget.
        if (closed || (ad.Exists() && ad!.ActiveSelf))
        {
            return;
        }

        ad?.SetActive(true);
        target?.Resize(player.Width, player.Height);
        if (videoImage.Exists())
        {
            videoImage!.SetNativeSize();
            SetAlpha(videoImage, 1f);
        }

        SetAlpha(adImage, 0f);
        player.Play();
        var item = Item;
        if (item.leftFrequency <= 9998)
        {
            item.leftFrequency--;
            Preferences.SetInt(SDKManager.LeftFrequencyKey + selectIndex.ToString(CultureInfo.InvariantCulture), item.leftFrequency);
        }

        AudioManager.Instance.volume = 0f;
        AudioManager.Instance.bgMusicVolume = 0f;
        playTimer = StartTask(PlayVideo());
    }

    private void OnLoopPoint(VideoPlayer player)
    {
        // On Android the video repeats until the player acts.
        if (!closed && Application.Platform != RuntimePlatform.IPhonePlayer)
        {
            player.Stop();
            player.Play();
        }
    }

    private void OnVideoError(VideoPlayer player, string reason)
    {
        // A video that cannot be played would leave the child in front of a blank overlay with nothing to tap.
        Log.Error("SDKManage Video Error: " + reason);
        Close(false);
    }
}
