using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tweening;

namespace Playhouse.Engine.UI;

/// <summary>Tween shortcuts for UI: fill amount, colour and alpha. Each tween targets the component, so killing the component's tweens stops it.</summary>
public static class UITweens
{
    /// <summary>Tweens an image's fill amount.</summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return image.TweenFloat(() => image.FillAmount, v => image.FillAmount = v, end, duration);
    }

    /// <summary>Tweens a graphic's colour alpha.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.TweenFloat(() => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, end, duration);
    }

    /// <summary>Tweens a canvas group's alpha.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.TweenFloat(() => group.Alpha, v => group.Alpha = v, end, duration);
    }

    /// <summary>Tweens a graphic's colour.</summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(() => graphic.Color, v => graphic.Color = v, end, duration).SetTarget(graphic);
    }
}
