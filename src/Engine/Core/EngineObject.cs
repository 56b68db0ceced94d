namespace Playhouse.Engine.Core;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays reachable through references but reports <see cref="IsAlive"/> false;
/// <see cref="EngineObjectExtensions.Exists"/> is the null-or-destroyed test.
/// </summary>
public abstract class EngineObject
{
    /// <summary>The object's name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>
    /// True while the object is alive but <see cref="Destroy(EngineObject?)"/> has scheduled it for the end of this
    /// frame: a single service on it should hand new work to a successor instead of taking it to its end.
    /// </summary>
    public bool IsDestroyScheduled => IsAlive && (Loop.EngineLoop.Current?.Destroyer.IsPending(this) ?? false);

    /// <summary>Marks the object destroyed and releases what it owns. Called once.</summary>
    internal void MarkDestroyed()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        OnDestroyed();
    }

    /// <summary>Releases resources when the object is destroyed. Runs once.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Loop.EngineLoop.Current?.Destroyer.Defer(obj);

    /// <summary>Destroys the object at the end of the frame in which <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => Loop.EngineLoop.Current?.Destroyer.DeferAfter(obj, delaySeconds);

    /// <summary>Destroys the object (for a scene object: with its children and components) at once.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (Loop.EngineLoop.Current is { } loop)
        {
            loop.Destroyer.DestroyNow(obj);
        }
        else
        {
            obj?.MarkDestroyed();
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
