using Playhouse.Engine.Core;

public static partial class Util
{
    /// <summary>The scene object at the relative path <paramref name="subnode"/> ("a/b") under <paramref name="go"/>, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go.Exists() ? go.Transform : null, subnode);

    /// <summary>The scene object at the relative path <paramref name="subnode"/> ("a/b") under <paramref name="trans"/>, or null.</summary>
    public static SceneObject? Child(Transform? trans, string subnode)
    {
        ArgumentNullException.ThrowIfNull(subnode);
        if (!trans.Exists())
        {
            return null;
        }

        var found = trans.Find(subnode);
        return found.Exists() ? found.SceneObject : null;
    }

    /// <summary>The scene object at <paramref name="subnode"/> under the parent of <paramref name="go"/>, or null (also for a root object).</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => Peer(go.Exists() ? go.Transform : null, subnode);

    /// <summary>The scene object at <paramref name="subnode"/> under the parent of <paramref name="trans"/>, or null (also for a root object).</summary>
    public static SceneObject? Peer(Transform? trans, string subnode) => Child(trans.Exists() ? trans.Parent : null, subnode);

    /// <summary>The component of kind <typeparamref name="T"/> on the object at <paramref name="subnode"/> under <paramref name="go"/>, or null.</summary>
    public static T? Get<T>(SceneObject? go, string subnode)
        where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>The component of kind <typeparamref name="T"/> on the object at <paramref name="subnode"/> under <paramref name="go"/>, or null.</summary>
    public static T? Get<T>(Transform? go, string subnode)
        where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>The component of kind <typeparamref name="T"/> on the object at <paramref name="subnode"/> under the object of <paramref name="go"/>, or null.</summary>
    public static T? Get<T>(Component? go, string subnode)
        where T : class => Child(go.Exists() ? go.Transform : null, subnode)?.GetComponent<T>();

    /// <summary>
    /// Destroys every component of kind <typeparamref name="T"/> on <paramref name="go"/> at once, then adds a new one and
    /// returns it; null for an absent object. The old ones go immediately so that lookups find only the new one.
    /// </summary>
    public static T? Add<T>(SceneObject? go)
        where T : Component, new()
    {
        if (!go.Exists())
        {
            return null;
        }

        foreach (var old in go.GetComponents<T>())
        {
            EngineObject.DestroyNow(old);
        }

        return go.AddComponent<T>();
    }

    /// <summary>As <see cref="Add{T}(SceneObject?)"/>, on the object of <paramref name="go"/>.</summary>
    public static T? Add<T>(Transform? go)
        where T : Component, new() => Add<T>(go.Exists() ? go.SceneObject : null);

    /// <summary>Switches the behaviour (a renderer among them) on or off; nothing for none.</summary>
    public static void Enable(Behaviour? com, bool enable)
    {
        if (com.Exists())
        {
            com.Enabled = enable;
        }
    }

    /// <summary>
    /// Destroys every child scene object of <paramref name="trans"/>, from the last child to the first; nothing for none.
    /// Destruction is the engine's deferred one: the children go at the end of the frame.
    /// </summary>
    public static void ClearChild(Transform? trans)
    {
        if (!trans.Exists())
        {
            return;
        }

        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(trans.GetChild(i).SceneObject);
        }
    }
}
