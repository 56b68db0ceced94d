namespace Playhouse.Engine.UI;

/// <summary>Base of the interfaces through which components receive pointer events.</summary>
public interface IEventSystemHandler
{
}
