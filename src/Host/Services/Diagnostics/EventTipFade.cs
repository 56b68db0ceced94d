using Playhouse.Engine.Core;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Services.Diagnostics;

/// <summary>
/// The look of a tip coming on screen: its canvas group fades from clear to opaque each time the tip is shown.
/// A tap stops the fade with the tip (<see cref="EventTipManager.ClickTip"/>).
/// </summary>
public sealed class EventTipFade : Behaviour
{
    /// <summary>The group faded; the tip's own when left empty.</summary>
    public CanvasGroup? group;

    /// <summary>Seconds from clear to opaque.</summary>
    public float fadeInDuration = 0.25f;

    /// <summary>Starts the fade in.</summary>
    protected override void OnEnable()
    {
        group ??= GetComponent<CanvasGroup>();
        if (group is null)
        {
            return;
        }

        TweenEngine.Default.KillAll(group);
        if (fadeInDuration <= 0f)
        {
            group.Alpha = 1f;
            return;
        }

        group.Alpha = 0f;
        group.TweenAlpha(1f, fadeInDuration).SetEase(Ease.OutQuad);
    }
}
