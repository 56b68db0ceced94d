using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Tweening;

namespace Playhouse.Gamecode.Common;

/// <summary>Small tween shapes the sample pages share.</summary>
public static class TweenHelpers
{
    /// <summary>Scales to <paramref name="scale"/> and back to 1, a "press" bounce; running scale tweens of the object stop first.</summary>
    public static void TweenScaleSafe(this Transform transform, float scale, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        TweenEngine.Default.KillAll(transform);
        transform.TweenScale(new Vector3(scale, scale, 1f), seconds)
            .OnComplete(() =>
            {
                if (transform.IsAlive)
                {
                    transform.TweenScale(Vector3.One, seconds * 2f).SetEase(Ease.OutBack);
                }
            });
    }

    /// <summary>A gentle endless bob up and down around the current local position.</summary>
    public static void Bob(this Transform transform, float height, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var start = transform.LocalPosition;
        void Up() => transform.TweenLocalMove(start + new Vector3(0, height, 0), seconds).SetEase(Ease.InOutSine)
            .OnComplete(() => { if (transform.IsAlive) { Down(); } });
        void Down() => transform.TweenLocalMove(start, seconds).SetEase(Ease.InOutSine)
            .OnComplete(() => { if (transform.IsAlive) { Up(); } });
        Up();
    }
}
