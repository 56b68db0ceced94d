namespace Playhouse.Engine.UI;

/// <summary>Receives a submit (Enter, Space or a controller's confirm button) while focused.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Called on a submit.</summary>
    void OnSubmit();
}
