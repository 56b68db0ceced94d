using Playhouse.Engine.Core;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Showcase;

/// <summary>Fills a bar up and down again, and shows the percentage, to show filled images and tweens.</summary>
public sealed class ShowcaseBar : Behaviour
{
    /// <summary>The filled image.</summary>
    public Image? bar;

    /// <summary>The percentage label.</summary>
    public Text? label;

    /// <summary>Seconds for one way.</summary>
    public float seconds = 2.5f;

    private bool _up = true;

    /// <inheritdoc />
    protected override void OnStart() => Next();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (bar.Exists() && label.Exists())
        {
            label.text = $"{(int)(bar.FillAmount * 100)}%";
        }
    }

    private void Next()
    {
        if (!bar.Exists())
        {
            return;
        }

        var image = bar;
        Tween.To(() => image.FillAmount, v => image.FillAmount = v, _up ? 1f : 0.15f, seconds)
            .SetEase(Ease.InOutSine)
            .SetTarget(image)
            .OnComplete(() =>
            {
                _up = !_up;
                Next();
            });
    }
}
