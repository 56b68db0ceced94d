using System.Collections.Concurrent;
using System.Reflection;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Templates;

/// <summary>
/// Component types by name for templates: fed by the engine, the host and every loaded code module.
/// A name resolves by full name first, then by short name when that is unique.
/// </summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> Registered = new();

    static TypeRegistry()
    {
        Register(typeof(TypeRegistry).Assembly);

        // Code modules loaded at run time bring component types that later templates name.
        CodeRuntime.ModuleLoaded += Register;
        foreach (var module in CodeRuntime.LoadedModules)
        {
            Register(module);
        }
    }

    /// <summary>Registers every concrete component type of an assembly; a second call is ignored.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!Registered.TryAdd(assembly, true))
        {
            return;
        }

        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types;
        }

        foreach (var type in types)
        {
            if (type is { IsAbstract: false } && typeof(Component).IsAssignableFrom(type) && type.FullName is { } full)
            {
                ByFullName[full] = type;
                var list = ByShortName.GetOrAdd(type.Name, _ => []);
                lock (list)
                {
                    if (!list.Contains(type))
                    {
                        list.Add(type);
                    }
                }
            }
        }
    }

    /// <summary>The component type of that name, or null when unknown or ambiguous (<paramref name="error"/> says which).</summary>
    public static Type? Resolve(string name, out string? error)
    {
        error = null;
        if (ByFullName.TryGetValue(name, out var type))
        {
            return type;
        }

        // "Namespace.Type" given with a shorter namespace, or just "Type".
        var shortName = name.Contains('.', StringComparison.Ordinal) ? name[(name.LastIndexOf('.') + 1)..] : name;
        if (ByShortName.TryGetValue(shortName, out var list))
        {
            Type[] candidates;
            lock (list)
            {
                candidates = [.. list.Where(t => t.FullName!.EndsWith(name, StringComparison.Ordinal))];
            }

            if (candidates.Length == 1)
            {
                return candidates[0];
            }

            if (candidates.Length > 1)
            {
                error = $"component type \"{name}\" is ambiguous: {string.Join(", ", candidates.Select(c => c.FullName))}";
                return null;
            }
        }

        error = $"unknown component type \"{name}\"";
        return null;
    }
}
