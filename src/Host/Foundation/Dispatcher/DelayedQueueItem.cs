namespace Playhouse.Host.Foundation.Dispatcher;

/// <summary>A main-thread action that becomes due once the frame clock reaches <see cref="time"/>.</summary>
/// <param name="time">Frame clock value (scaled seconds since start) at which the action is due.</param>
/// <param name="action">The action to run.</param>
public readonly record struct DelayedQueueItem(float time, Action action);
