using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Gamecode.Shadows;

/// <summary>An animal the player drags; it snaps onto its shadow or slides back home.</summary>
public sealed class AnimalPiece : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The game that judges the drop.</summary>
    public ShadowGame? game;

    /// <summary>Which animal this piece shows this round.</summary>
    public string animal = string.Empty;

    private Vector3 _home;
    private bool _homeKnown;
    private bool _placed;

    /// <inheritdoc />
    protected override void OnStart() => RememberHome();

    /// <summary>Back home, draggable again (a new round).</summary>
    public void Reset()
    {
        RememberHome();
        TweenEngine.Default.KillAll(Transform);
        _placed = false;
        Transform.LocalPosition = _home;
        Transform.LocalScale = Vector3.One;
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_placed)
        {
            return;
        }

        Transform.SetAsLastSibling();
        Transform.TweenScale(new Vector3(1.15f, 1.15f, 1f), 0.12f);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (_placed)
        {
            return;
        }

        var rect = SceneObject.RectTransform!;
        var scale = rect.ParentRect is { } parent ? parent.LossyScale.X : 1f;
        rect.AnchoredPosition += eventData.Delta / (scale == 0f ? 1f : scale);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        if (_placed)
        {
            return;
        }

        var slot = game.Exists() ? game.Dropped(this, Transform.Position) : null;
        if (slot is not null)
        {
            _placed = true;
            var target = Transform.Parent is { } parent ? parent.InverseTransformPoint(slot.Transform.Position) : slot.Transform.Position;
            Transform.TweenLocalMove(target, 0.2f).SetEase(Ease.OutQuad);
            Transform.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
            return;
        }

        Transform.TweenLocalMove(_home, 0.35f).SetEase(Ease.OutBack);
        Transform.TweenScale(Vector3.One, 0.3f);
    }

    private void RememberHome()
    {
        if (!_homeKnown)
        {
            _home = Transform.LocalPosition;
            _homeKnown = true;
        }
    }
}
