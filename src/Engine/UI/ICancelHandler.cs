namespace Playhouse.Engine.UI;

/// <summary>
/// Receives a cancel (Escape or a controller's back button) while it or a child is focused, or, when nothing focused
/// takes it, while it or a child is the frontmost control a tap could reach that leads to a cancel handler.
/// </summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Called on a cancel.</summary>
    void OnCancel();
}
