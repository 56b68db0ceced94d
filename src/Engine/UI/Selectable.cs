using Playhouse.Engine.Core;
using Playhouse.Engine.Input;

namespace Playhouse.Engine.UI;

/// <summary>
/// Base of UI controls: an interactable flag (also switched off by a canvas group above), and a visual state —
/// normal, highlighted while the pointer is over it, pressed while held with the primary button, disabled —
/// shown by tinting <see cref="TargetGraphic"/> (the graphic on the same object unless set).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _lastInteractable = true;

    /// <summary>Whether the control reacts to input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value)
            {
                IsPointerDown = false;
            }

            EvaluateAndTransition(false);
        }
    }

    /// <summary>How the state is shown.</summary>
    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>The tints of the states.</summary>
    public ColorBlock Colors { get; set; } = new();

    /// <summary>The graphic tinted by the state.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentSelectionState { get; private set; } = SelectionState.Normal;

    /// <summary>True while pressed with the primary button.</summary>
    protected bool IsPointerDown { get; private set; }

    /// <summary>True while the pointer is over the control.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>True when the control is interactable and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && IsAlive && CanvasGroup.AllowsInteraction(SceneObject);

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    /// <summary>Shows a state; the default tints the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != Transition.ColorTint || !TargetGraphic.Exists())
        {
            return;
        }

        TargetGraphic.CrossFadeColor(Colors.For(state), instant ? 0f : Colors.FadeDuration, true, true);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        _lastInteractable = IsInteractable();
        EvaluateAndTransition(true);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        CurrentSelectionState = SelectionState.Normal;
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Canvas groups above can switch interaction off without telling the control.
        var interactable = IsInteractable();
        if (interactable != _lastInteractable)
        {
            _lastInteractable = interactable;
            EvaluateAndTransition(false);
        }
    }

    private void EvaluateAndTransition(bool instant)
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : IsPointerDown ? SelectionState.Pressed
            : IsPointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;
        if (state == CurrentSelectionState && !instant)
        {
            return;
        }

        CurrentSelectionState = state;
        if (IsActiveAndEnabled)
        {
            DoStateTransition(state, instant);
        }
    }
}
