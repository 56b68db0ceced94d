using Playhouse.Engine.Loop;
using Playhouse.Engine.Scenes;

namespace Playhouse.Engine.Core;

/// <summary>
/// An object in a scene: a name, an active flag, a <see cref="Core.Transform"/> and components.
/// New objects join the active scene of the current <see cref="EngineLoop"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private Scene? _scene;

    /// <summary>Creates an active object with a plain transform in the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, useRectTransform: false)
    {
    }

    /// <summary>Creates an active object; UI objects take a rect transform.</summary>
    public SceneObject(string name, bool useRectTransform)
    {
        Name = name;
        Loop = EngineLoop.CurrentOrThrow;
        Transform = useRectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _scene = Loop.Scenes.ActiveScene;
        Loop.Registry.Add(this);
    }

    internal EngineLoop Loop { get; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>The object's transform; a <see cref="RectTransform"/> for UI objects.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The rect transform of a UI object, or null.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => IsAlive && _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene
    {
        get
        {
            var root = Transform.Root.SceneObject;
            return root._scene ?? Loop.Scenes.ActiveScene;
        }
    }

    /// <summary>A free-form tag.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer (0..31).</summary>
    public int Layer { get; set; }

    /// <summary>The components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True while hooks of a template instantiation are held back until the whole tree exists.</summary>
    internal bool HooksSuspended { get; set; }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type. The type needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object \"{Name}\".");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            Loop.Lifecycle.Register(behaviour);
        }

        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every component assignable to <typeparamref name="T"/>.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive)
            {
                list.Add(match);
            }
        }

        return list;
    }

    /// <summary>The first matching component on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every matching component on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first matching component on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Activates or deactivates the object; hooks of the affected behaviours run at once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive)
        {
            return;
        }

        _activeSelf = active;
        Loop.Lifecycle.RefreshTree(this);
    }

    /// <summary>Marks the object (its root) to survive single scene loads.</summary>
    public void KeepAcrossScenes()
    {
        var root = Transform.Root.SceneObject;
        root._scene = Loop.Scenes.KeptScene;
    }

    /// <summary>Moves a root object into another scene.</summary>
    internal void MoveToScene(Scene scene)
    {
        Transform.Root.SceneObject._scene = scene;
    }

    internal void SetSceneDirect(Scene? scene) => _scene = scene;

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every component of this object that has one
    /// (no parameter, or one parameter that accepts <paramref name="argument"/>). An object without a receiver is no error.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsAlive)
            {
                MessageDispatcher.Deliver(c, methodName, argument);
            }
        }
    }

    /// <summary>
    /// Creates a copy of this object and its children under <paramref name="parent"/> (the original's parent when null).
    /// The copy's root is named with "(Clone)" appended; its hooks run after the whole copy is filled.
    /// </summary>
    public SceneObject Clone(Transform? parent = null, bool worldPositionStays = false) =>
        new Templates.ObjectCloner().Clone(this, parent, worldPositionStays);

    /// <summary>Finds an active object by name; "a/b" finds child b under root a.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var loop = EngineLoop.CurrentOrThrow;
        if (name.Contains('/', StringComparison.Ordinal))
        {
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            foreach (var obj in loop.Registry.Live())
            {
                if (obj.Transform.Parent is null && obj.Name == parts[0] && obj.ActiveInHierarchy)
                {
                    var t = obj.Transform.Find(string.Join('/', parts.Skip(1)));
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (var obj in loop.Registry.Live())
        {
            if (obj.Name == name && obj.ActiveInHierarchy)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in loaded scenes.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var obj in EngineLoop.CurrentOrThrow.Registry.Live())
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in obj._components)
            {
                if (c is T match && c.IsAlive)
                {
                    list.Add(match);
                }
            }
        }

        return list;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private Component ReplaceTransform(Type type)
    {
        if (type == Transform.GetType())
        {
            return Transform;
        }

        // UI templates ask for a rect transform on an object created with a plain one.
        var old = Transform;
        var replacement = (Transform)Activator.CreateInstance(type)!;
        replacement.Attach(this);
        replacement.CopyFrom(old);
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.MarkDestroyed();
        return replacement;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive)
            {
                list.Add(match);
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}
