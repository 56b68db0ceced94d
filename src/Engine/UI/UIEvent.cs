using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.UI;

/// <summary>
/// An event of a UI control (a button's click): the calls a template stored, sent as named messages, then the
/// listeners code added, in the order they were added. A failing call is logged and the others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    /// <summary>Calls set by a template, such as <c>{"target": {"ref": "Page"}, "method": "OnClickPlay"}</c>.</summary>
    public List<PersistentCall> Calls { get; set; } = [];

    /// <summary>Number of listeners added by code.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one registration of a listener.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener added by code (template calls stay).</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the stored calls, then the listeners.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A listener is game code: one that throws is logged and the others are still called.")]
    public void Invoke()
    {
        foreach (var call in Calls.ToArray())
        {
            if (call.Target.Exists() && call.Method.Length > 0)
            {
                try
                {
                    call.Target.SendMessage(call.Method, call.Argument);
                }
                catch (Exception ex)
                {
                    Log.Error($"UIEvent>> {call.Method} on \"{call.Target.Name}\" failed: {ex}");
                }
            }
        }

        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error($"UIEvent>> a listener failed: {ex}");
            }
        }
    }
}
