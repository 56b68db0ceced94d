namespace Playhouse.Engine.Events;

/// <summary>
/// A listener or a broadcast whose argument type does not match the listeners already registered
/// for the event. The message names the event and both types.
/// </summary>
public sealed class EventBusException : InvalidOperationException
{
    /// <summary>Creates the exception with a message that says what did not match.</summary>
    public EventBusException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception without a message.</summary>
    public EventBusException()
    {
    }

    /// <summary>Creates the exception with a message and the exception that caused it.</summary>
    public EventBusException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
