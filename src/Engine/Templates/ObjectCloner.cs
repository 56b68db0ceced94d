/*
 * Clones a scene object tree in two passes. CreateTree first builds the objects and components
 * with their hooks suspended and records each original with its copy in _map; Clone then fills the
 * components through CopyMembers and CopyValue, which use the map to redirect references, and
 * finally releases the tree. The map must be complete before any member is copied, since a
 * component may refer to an object created after it. Clone does not clear the map or the component
 * list, so each clone needs its own instance.
 */
using System.Collections;
using System.Reflection;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Templates;

/// <summary>
/// Copies a live scene object tree: objects, transforms, components and their public or [Serialized] fields
/// (public settable properties of engine components too). References into the copied tree point to the copies;
/// callbacks are not copied. Hooks of the copy run once the whole tree is filled.
/// </summary>
internal sealed class ObjectCloner
{
    /// <summary>
    /// Limits how deep nested arrays and lists are copied: a list or array met at depth 8 is shared
    /// with the source.
    /// </summary>
    private const int MaxDepth = 8;
    /// <summary>
    /// Members declared on these types are not copied generically; CreateTree, CopyTransform and
    /// Clone carry over the parts that matter, such as name, pose and the enabled flag.
    /// </summary>
    private static readonly HashSet<Type> EngineBases = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(RectTransform)];
    private readonly Dictionary<EngineObject, EngineObject> _map = [];
    private readonly List<(Component Source, Component Copy)> _components = [];

    public SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var copy = CreateTree(original, parent, worldPositionStays, isRoot: true);
        foreach (var (source, target) in _components)
        {
            CopyMembers(source, target);
            // CopyMembers skips what the engine base types declare, so a disabled source is
            // carried over here, before the hooks are released.
            if (source is Behaviour sb && target is Behaviour tb && !sb.Enabled)
            {
                tb.Enabled = false;
            }
        }

        EngineLoop.CurrentOrThrow.Lifecycle.ReleaseTree(copy);
        return copy;
    }

    private SceneObject CreateTree(SceneObject source, Transform? parent, bool worldPositionStays, bool isRoot)
    {
        var copy = new SceneObject(isRoot ? source.Name + "(Clone)" : source.Name, source.Transform is RectTransform)
        {
            HooksSuspended = true,
            Layer = source.Layer,
            Tag = source.Tag,
        };
        _map[source] = copy;
        // Transforms are mapped as well, so a field that holds a child's Transform points to the
        // copied child.
        _map[source.Transform] = copy.Transform;
        CopyTransform(source.Transform, copy.Transform);
        if (isRoot && worldPositionStays)
        {
            copy.Transform.SetParent(parent, worldPositionStays: true);
        }
        else
        {
            // A root cloned without a parent and without worldPositionStays lands beside its
            // source, under the same parent. With worldPositionStays the null is passed on as it
            // is.
            copy.Transform.SetParent(parent ?? (isRoot ? source.Transform.Parent : null), worldPositionStays: false);
        }

        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        foreach (var component in source.Components)
        {
            // The copy got its transform from the SceneObject constructor, so adding another is
            // skipped, as are destroyed components.
            if (component is Transform || !component.IsAlive)
            {
                continue;
            }

            var c = copy.AddComponent(component.GetType());
            _map[component] = c;
            _components.Add((component, c));
        }

        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CreateTree(source.Transform.GetChild(i).SceneObject, copy.Transform, worldPositionStays: false, isRoot: false);
        }

        return copy;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalEulerAngles = from.LocalEulerAngles;
        to.LocalScale = from.LocalScale;
        if (from is RectTransform fr && to is RectTransform tr)
        {
            tr.AnchorMin = fr.AnchorMin;
            tr.AnchorMax = fr.AnchorMax;
            tr.Pivot = fr.Pivot;
            tr.SizeDelta = fr.SizeDelta;
            tr.AnchoredPosition = fr.AnchoredPosition;
        }
    }

    /// <summary>
    /// Serves both components and the plain data objects they hold. Fields come from the whole base
    /// chain; public properties are added only for types in the engine's own assembly, so for a
    /// game type a property's setter is not called.
    /// </summary>
    private void CopyMembers(object source, object target)
    {
        var type = source.GetType();
        foreach (var field in MemberAccess.SerializedFields(type, typeof(object)))
        {
            // Skipped members keep the value the target already has.
            if (EngineBases.Contains(field.DeclaringType!) || typeof(Delegate).IsAssignableFrom(field.FieldType))
            {
                continue;
            }

            field.SetValue(target, CopyValue(field.GetValue(source), 0));
        }

        if (type.Assembly != typeof(ObjectCloner).Assembly)
        {
            return;
        }

        // Engine components keep their state behind properties.
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (EngineBases.Contains(property.DeclaringType!) || property.GetIndexParameters().Length > 0
                || property.GetMethod is not { IsPublic: true } || property.SetMethod is not { IsPublic: true }
                || typeof(Delegate).IsAssignableFrom(property.PropertyType))
            {
                continue;
            }

            property.SetValue(target, CopyValue(property.GetValue(source), 0));
        }
    }

    private object? CopyValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // Inside the tree the copy is used; outside it the same object is kept. A panel's
                // field for its own child button gets the cloned button, while its field for an
                // object elsewhere in the scene still refers to that object.
                return _map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
            case Delegate:
                // Reached by delegates held in lists, arrays or fields of a general type. The slot
                // becomes null, so the other items keep their positions.
                return null;
        }

        var type = value.GetType();
        // A struct is returned whole, without a look inside, so references within it are not
        // redirected to the copies.
        if (type.IsValueType || depth >= MaxDepth)
        {
            return value;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), depth + 1), i);
            }

            return copy;
        }

        // Matches List<T> exactly. A class derived from it, a dictionary or a set falls through to
        // the IEnumerable test below and is shared.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, depth + 1));
            }

            return list;
        }

        // Plain data classes are copied member by member; anything else is shared.
        if (type.GetConstructor(Type.EmptyTypes) is null || typeof(IEnumerable).IsAssignableFrom(type))
        {
            return value;
        }

        // Members that CopyMembers passes over keep what the constructor gave them. Plain objects
        // are not entered in the map, so two fields that share one data object in the source get
        // two separate copies.
        var instance = Activator.CreateInstance(type)!;
        CopyMembers(value, instance);
        return instance;
    }
}
