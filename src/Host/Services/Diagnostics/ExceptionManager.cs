using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Launch;

namespace Playhouse.Host.Services.Diagnostics;

/// <summary>
/// The hook on the engine log for debugging builds. The SDK manager creates one and keeps it; the launch
/// sequence calls <see cref="Init"/> right after reading the launch configuration.
/// </summary>
public sealed class ExceptionManager : Behaviour
{
    private bool _subscribed;

    /// <summary>True while <see cref="LogCallback"/> receives the engine's log messages.</summary>
    public bool IsSubscribed => _subscribed;

    /// <summary>Outside the editor, and only when the launch configuration's DebugMode is on, subscribes <see cref="LogCallback"/> to the engine log.</summary>
    public void Init()
    {
        if (_subscribed || Application.Platform == RuntimePlatform.Editor || !AppConst.DebugMode)
        {
            return;
        }

        Log.MessageLogged += OnMessageLogged;
        _subscribed = true;
    }

    /// <summary>
    /// Receives one log entry (from any thread). For errors it consults the launch configuration's DebugMode and
    /// eventLevel; it shows and records nothing.
    /// </summary>
    /// <param name="condition">The message.</param>
    /// <param name="stackTrace">The stack trace, when the log carries one; empty otherwise.</param>
    /// <param name="type">The entry's level.</param>
    public void LogCallback(string condition, string stackTrace, LogLevel type)
    {
        if (type != LogLevel.Error)
        {
            return;
        }

        // Consulted, as debugging builds read them; nothing is shown or kept from here.
        _ = AppConst.DebugMode;
        _ = AppConst.eventLevel;
        _ = condition;
        _ = stackTrace;
    }

    /// <summary>Leaves the engine log.</summary>
    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Log.MessageLogged -= OnMessageLogged;
            _subscribed = false;
        }
    }

    private void OnMessageLogged(LogLevel level, string message) => LogCallback(message, string.Empty, level);
}
