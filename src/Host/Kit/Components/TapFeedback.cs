using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Kit.Components;

/// <summary>
/// Shows at once that a tap was taken: the control's graphic dims when it is clicked and stays dim for
/// <see cref="holdSeconds"/>, for controls whose action starts a moment later (a scene change, a download).
/// </summary>
public sealed class TapFeedback : Behaviour, IPointerClickHandler
{
    /// <summary>The graphic to dim; empty takes the graphic on the same object.</summary>
    public Graphic? target;

    /// <summary>The tint while the tap is being acted on.</summary>
    public Color takenColor = new(0.62f, 0.62f, 0.66f, 1f);

    /// <summary>Seconds the control stays dim before it looks ready again.</summary>
    public float holdSeconds = 3f;

    private Color _rest = Color.White;
    private bool _taken;

    /// <summary>True from a click until the control looks ready again.</summary>
    public bool IsTaken => _taken;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        var graphic = target.Exists() ? target : GetComponent<Graphic>();
        if (graphic is null || _taken)
        {
            return;
        }

        _taken = true;
        _rest = graphic.Color;
        TweenEngine.Default.KillAll(graphic);
        graphic.TweenColor(takenColor, 0.08f);
        StartTask(Release(graphic));
    }

    private System.Collections.IEnumerator Release(Graphic graphic)
    {
        yield return Engine.Tasks.Wait.Seconds(holdSeconds);
        if (graphic.Exists())
        {
            graphic.TweenColor(_rest, 0.2f);
        }

        _taken = false;
    }
}
