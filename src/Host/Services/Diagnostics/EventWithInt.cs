using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Diagnostics;

/// <summary>
/// An event with one 32-bit integer argument that templates can bind to: the <see cref="listeners"/> set in a
/// template are called by method name (as <see cref="SceneObject.SendMessage"/> does), then the listeners
/// added in code. A listener that throws is logged and the others still run.
/// <code>"onSelect": { "listeners": [ { "target": { "ref": "Pages" }, "method": "ShowPage" } ] }</code>
/// </summary>
public sealed class EventWithInt
{
    private readonly List<Action<int>> _runtime = [];

    /// <summary>The listeners set in the template, called in order.</summary>
    public List<EventBinding> listeners = [];

    /// <summary>Adds a listener in code.</summary>
    public void AddListener(Action<int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    /// <summary>Removes a listener added in code; false when it was not added.</summary>
    public bool RemoveListener(Action<int> listener) => _runtime.Remove(listener);

    /// <summary>Removes every listener added in code; the template's stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(int value)
    {
        foreach (var binding in listeners.ToArray())
        {
            if (binding.target.Exists() && !string.IsNullOrEmpty(binding.method))
            {
                Call(binding.method, () => binding.target.SendMessage(binding.method, value));
            }
        }

        foreach (var listener in _runtime.ToArray())
        {
            Call(listener.Method.Name, () => listener(value));
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A listener is game code: one that throws is logged and the others are still called.")]
    private static void Call(string name, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Error($"EventWithInt>> listener {name} failed: {ex}");
        }
    }
}
