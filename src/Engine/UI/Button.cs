using Playhouse.Engine.Input;

namespace Playhouse.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked with the primary button, or submitted, while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on a click.</summary>
    public UIEvent OnClick { get; set; } = new();

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    /// <inheritdoc />
    public virtual void OnSubmit() => Press();

    /// <summary>Raises <see cref="OnClick"/> when the button is active and interactable.</summary>
    protected void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
