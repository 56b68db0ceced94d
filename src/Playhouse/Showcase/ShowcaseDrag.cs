using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Showcase;

/// <summary>An element that follows the pointer while dragged and pops when it is dropped.</summary>
public sealed class ShowcaseDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData) =>
        Transform.TweenScale(new Vector3(1.2f, 1.2f, 1f), 0.15f);

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        var rect = SceneObject.RectTransform!;
        var scale = rect.ParentRect is { } parent ? parent.LossyScale.X : 1f;
        rect.AnchoredPosition += eventData.Delta / (scale == 0f ? 1f : scale);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) =>
        Transform.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
}
