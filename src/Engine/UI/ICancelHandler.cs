namespace Playhouse.Engine.UI;

/// <summary>Receives a cancel (Escape or a controller's back button) while it or a child is focused.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Called on a cancel.</summary>
    void OnCancel();
}
