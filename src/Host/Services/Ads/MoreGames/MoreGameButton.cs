using System.Collections;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Templates;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.Particles;
using Playhouse.Host.Services.Analytics;
using Playhouse.Host.Services.Diagnostics;
using Playhouse.Host.Services.Native;
using Playhouse.Host.Services.Sdk;

namespace Playhouse.Host.Services.Ads;

/// <summary>
/// A small button that cycles through the studio's other apps whose icons are on the device, and opens the
/// store page of the one on show when tapped.
/// </summary>
public sealed class MoreGameButton : Behaviour
{
    /// <summary>Name of the button's template in the built-in resources, and of its scene object.</summary>
    public const string TemplateName = "[MoreGameButton]";

    /// <summary>True from start; the host does not read it.</summary>
    public static bool show = true;

    /// <summary>Material of the background and icon images.</summary>
    public Material? material;

    /// <summary>Raised when the host activity's own more-games view appeared.</summary>
    public UIEvent OnMoreGameAppear = new();

    /// <summary>Raised when the host activity's own more-games view disappeared.</summary>
    public UIEvent OnMoreGameDisappear = new();

    /// <summary>Declared for the template; the host does not raise it.</summary>
    public UIEvent OnMoreGameButtonClicked = new();

    /// <summary>Declared for the template; the host does not raise it.</summary>
    public EventWithInt OnMoreGameButtonClickedWithIndex = new();

    private Image? m_bgImage;
    private Image? m_frontImage;
    private Image? m_childImage;
    private Button? m_button;
    private string ads_id = string.Empty;
    private int m_iconIndex = -1;
    private SceneObject? particle;
    private FrameTask? iconTask;
    private bool started;

    /// <summary>Index of the icon on show in the SDK's more-games list; -1 when none.</summary>
    public int IconIndex => m_iconIndex;

    /// <summary>Whether a tap on the icon is taken.</summary>
    public bool IsClickable => m_button.Exists() && m_button!.Interactable;

    /// <summary>Makes a button from the built-in template at local position zero and scale one; none when the template is missing.</summary>
    public static SceneObject? ShowMoreGameBtn()
    {
        var button = Resources.Load<TemplateAsset>(TemplateName)?.Instantiate();
        if (button is null)
        {
            Log.Error($"MoreGameButton the template \"{TemplateName}\" is missing from the built-in resources");
            return null;
        }

        button.Transform.LocalPosition = Vector3.Zero;
        button.Transform.LocalScale = Vector3.One;
        return button;
    }

    /// <summary>Restarts the rotation from the stored position and reports the appearance.</summary>
    public void Show()
    {
        StopRotation();
        m_iconIndex = Preferences.GetInt(SDKManager.MoregameIconKey, -1);
        ads_id = (Sdk?.vesk_ads_id ?? string.Empty).Replace("Vitial", "Moregame", StringComparison.Ordinal);
        AnalyticsManager.SendEvent("moregame_show", [new("ads_id", ads_id)], false);
        iconTask = StartTask(Rotation());
    }

    /// <summary>The host activity finished downloading its own more-games images.</summary>
    public void OnMoreGameDownloadImagesFinished(string message)
    {
        _ = message;
        Log.Debug("MoreGameButton OnMoreGameDownloadImagesFinished");
        Show();
    }

    /// <summary>The host activity's own more-games view appeared.</summary>
    public void OnMoreGameDidAppear(string message)
    {
        _ = message;
        OnMoreGameAppear.Invoke();
    }

    /// <summary>The host activity's own more-games view disappeared.</summary>
    public void OnMoreGameDidDisappear(string message)
    {
        _ = message;
        OnMoreGameDisappear.Invoke();
    }

    /// <summary>The referrer campaign of an icon: its file name up to the first full stop, every "moregame" shortened to "mg".</summary>
    public static string Campaign(string iconName)
    {
        var dot = iconName.IndexOf('.', StringComparison.Ordinal);
        return (dot >= 0 ? iconName[..dot] : iconName).Replace("moregame", "mg", StringComparison.Ordinal);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        SceneObject.Name = TemplateName;
        particle = SceneObject.Transform.Find("particle")?.SceneObject;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Log.Debug(">>>>>>Start");
        m_bgImage = SceneObject.Transform.Find("BgImage")?.SceneObject.GetComponent<Image>();
        if (m_bgImage is not null)
        {
            m_bgImage.Material = material;
            SetAlpha(m_bgImage, 0f);
        }

        m_frontImage = SceneObject.Transform.Find("FrontImage")?.SceneObject.GetComponent<Image>();
        SetAlpha(m_frontImage, 0f);
        var icon = SceneObject.Transform.Find("IconButton")?.SceneObject;
        if (icon is not null)
        {
            m_childImage = icon.GetComponent<Image>();
            m_button = icon.GetComponent<Button>();
            m_button?.OnClick.AddListener(OnClickIcon);
            if (m_button is not null)
            {
                m_button.Interactable = false;
            }

            if (m_childImage is not null)
            {
                m_childImage.Material = material;
            }

            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.LocalPosition = Vector3.Zero;
            if (icon.RectTransform is { } rect)
            {
                rect.AnchoredPosition = Vector2.Zero;
            }
        }

        started = true;
        Show();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (started)
        {
            Show();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        StopRotation();
        m_iconIndex = -1;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopAllTasks();

    private static SDKManager? Sdk => SceneObject.Find(SDKManager.ObjectName)?.GetComponent<SDKManager>();

    private static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic.Exists())
        {
            graphic!.Color = graphic.Color with { A = alpha };
        }
    }

    private void StopRotation()
    {
        if (iconTask is not null)
        {
            StopTask(iconTask);
            iconTask = null;
        }
    }

    private IEnumerator Rotation()
    {
        while (true)
        {
            var list = Sdk?.moregameList;
            if (list is null || list.Length == 0)
            {
                yield return Wait.Seconds(5f);
                continue;
            }

            Sprite? icon = null;
            for (var i = 0; i < list.Length; i++)
            {
                m_iconIndex = (((m_iconIndex + 1) % list.Length) + list.Length) % list.Length;
                if (list[m_iconIndex].sprite is { } sprite)
                {
                    icon = sprite;
                    break;
                }

                Preferences.SetInt(SDKManager.MoregameIconKey, m_iconIndex);
            }

            if (icon is null)
            {
                yield return Wait.Seconds(5f);
                continue;
            }

            yield return Wait.Seconds(0.1f);
            var t = SceneObject.Transform;
            var start = t.LocalEulerAngles.Z;
            t.TweenFloat(() => t.LocalEulerAngles.Z, z => t.LocalEulerAngles = t.LocalEulerAngles with { Z = z }, start + 360f, 0.3f);
            if (m_childImage.Exists())
            {
                var image = m_childImage!;
                image.TweenFloat(() => image.Color.A, a => SetAlpha(image, a), 0f, 0.3f);
            }

            yield return Wait.Seconds(0.3f);
            PlayParticles();
            SetAlpha(m_bgImage, 1f);
            SetAlpha(m_frontImage, 1f);
            if (m_childImage.Exists())
            {
                var image = m_childImage!;
                image.Sprite = icon;
                SetAlpha(image, 0f);
                image.TweenFloat(() => image.Color.A, a => SetAlpha(image, a), 1f, 0.3f);
            }

            if (m_button.Exists())
            {
                m_button!.Interactable = true;
            }

            yield return Wait.Seconds(5f);
        }
    }

    private void PlayParticles()
    {
        if (!particle.Exists())
        {
            return;
        }

        var t = particle!.Transform;
        for (var i = 0; i < Math.Min(3, t.ChildCount); i++)
        {
            var child = t.GetChild(i).SceneObject;
            child.GetComponent<Particle2DSystem>()?.Play();
            child.GetComponent<Particle2DUI>()?.Play();
        }
    }

    private void OnClickIcon()
    {
        var list = Sdk?.moregameList;
        if (!IsClickable || list is null || m_iconIndex < 0 || m_iconIndex >= list.Length)
        {
            return;
        }

        var app = list[m_iconIndex];
        AnalyticsManager.SendEvent(
            "moregame_clicked",
            [new("icon", app.icon_name), new("store_id", app.store_id), new("ads_id", ads_id)],
            false);
        InterfaceManager.openApplicationMarket("market://details?id=" + app.store_id
            + "&referrer=utm_source%3Dmoregame%26utm_medium%3Dmoregame%26utm_campaign%3D" + Campaign(app.icon_name));
        StopRotation();
        iconTask = StartTask(Rotation());
    }
}
