/*
 * Resolves member names to fields and properties by reflection and reads or writes them. Find goes
 * through a cache shared by all callers to Lookup, which tries an exact name and then one that
 * ignores case; its result is what MemberType, Set and Get work on. SerializedFields is a separate
 * path that lists fields without the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Playhouse.Engine.Templates;

/// <summary>The members templates may set on a type: public fields, [Serialized] fields and public settable properties.</summary>
internal static class MemberAccess
{
    /// <summary>
    /// Misses are cached as null too, so an unknown name is searched for once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Cache = new();

    public static MemberInfo? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    /// <summary>
    /// Find returns only fields and properties, so the last arm is for members obtained elsewhere.
    /// </summary>
    public static Type MemberType(MemberInfo member) => member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => throw new InvalidOperationException(),
    };

    public static void Set(MemberInfo member, object target, object? value)
    {
        switch (member)
        {
            case FieldInfo f:
                f.SetValue(target, value);
                break;
            case PropertyInfo p:
                p.SetValue(target, value);
                break;
        }
    }

    public static object? Get(MemberInfo member, object target) => member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    /// <summary>Members a clone copies: public and [Serialized] fields of the type and its bases up to the engine's own base types.</summary>
    public static IEnumerable<FieldInfo> SerializedFields(Type type, Type stopAt)
    {
        // The stopAt type itself is left out. Each level is read with DeclaredOnly because
        // reflection does not return a base type's private fields when asked through a derived
        // type.
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))))
                {
                    yield return f;
                }
            }
        }
    }

    private static MemberInfo? Lookup(Type type, string name)
    {
        // The exact pass covers the whole base chain before case is ignored, so "speed" finds a
        // field speed on a base type ahead of a property Speed on the derived one.
        return LookupWith(type, name, StringComparison.Ordinal) ?? LookupWith(type, name, StringComparison.OrdinalIgnoreCase);
    }

    private static MemberInfo? LookupWith(Type type, string name, StringComparison comparison)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Fields of a type are tried before its properties, and a derived type before its
            // base, so the first match wins. Private fields need the Serialized attribute, and
            // readonly ones are passed over.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (string.Equals(f.Name, name, comparison) && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))))
                {
                    return f;
                }
            }

            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // A property without a public setter, or with index parameters, is skipped and the
                // search goes on.
                if (string.Equals(p.Name, name, comparison) && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                {
                    return p;
                }
            }
        }

        return null;
    }
}
