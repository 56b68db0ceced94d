using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Input;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Kit.Components;

/// <summary>
/// A hold-to-confirm button: pressing it grows <see cref="Process"/>'s fill over <see cref="time"/> seconds and the
/// click fires only when the fill is complete; releasing earlier empties the fill and fires nothing.
/// </summary>
public class ButtonContinue : Selectable, ISubmitHandler
{
    /// <summary>The image whose fill amount shows the hold progress.</summary>
    public Image? Process;

    /// <summary>Seconds the button must be held.</summary>
    public float time;

    /// <summary>The click event.</summary>
    public UIEvent m_OnClick = new();

    private FrameTask? _submitFade;

    /// <summary>The click event, raised when a hold completes or on submit.</summary>
    public UIEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value ?? new UIEvent();
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !Process.Exists())
        {
            return;
        }

        var fill = Process;
        fill.TweenFillAmount(1f, time).SetEase(Ease.Linear).OnComplete(() =>
        {
            Press();
            if (fill.Exists())
            {
                fill.FillAmount = 0f;
            }
        });
    }

    /// <inheritdoc />
    public override void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerUp(eventData);
        if (eventData.Button != PointerButton.Left || !Process.Exists())
        {
            return;
        }

        TweenEngine.Default.KillAll(Process);
        Process.FillAmount = 0f;
    }

    /// <summary>Raises <see cref="onClick"/> when the control is active and interactable.</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            m_OnClick.Invoke();
        }
    }

    /// <summary>A submit from keyboard or controller: presses, then shows the pressed state for the fade duration.</summary>
    public void OnSubmit()
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        DoStateTransition(SelectionState.Pressed, false);
        StopTask(_submitFade);
        _submitFade = StartTask(OnFinishSubmit());
    }

    /// <inheritdoc />
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // The hold shows progress through the fill only; the pressed tint belongs to submit.
        if (state == SelectionState.Pressed && IsPointerDown)
        {
            state = IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }

        base.DoStateTransition(state, instant);
    }

    private IEnumerator OnFinishSubmit()
    {
        yield return Wait.RealSeconds(Colors.FadeDuration);
        _submitFade = null;
        DoStateTransition(CurrentSelectionState, false);
    }
}
