using System.Reflection;
using System.Runtime.InteropServices;

namespace Playhouse.ContentTool.Checks;

/// <summary>
/// The component types a template may name — the engine's, the host's and the game code module's — and the
/// members a template may set on them, found the way the app finds them at run time. The assemblies are read
/// as metadata only: no code of the module runs in the tool.
/// </summary>
internal sealed class ComponentCatalog : IDisposable
{
    private const string SerializedAttribute = "Playhouse.Engine.Templates.SerializedAttribute";

    private readonly MetadataLoadContext _context;
    private readonly Type _component;
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);

    private ComponentCatalog(byte[] module)
    {
        var paths = Directory.EnumerateFiles(RuntimeEnvironment.GetRuntimeDirectory(), "*.dll")
            .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"));
        _context = new MetadataLoadContext(new PathAssemblyResolver(paths), typeof(object).Assembly.GetName().Name);
        try
        {
            var engine = _context.LoadFromAssemblyName("Playhouse.Engine");
            _component = engine.GetType("Playhouse.Engine.Core.Component", throwOnError: true)!;
            Add(engine);
            Add(_context.LoadFromAssemblyName("Playhouse.Host"));
            Add(_context.LoadFromByteArray(module));
        }
        catch
        {
            _context.Dispose();
            throw;
        }
    }

    /// <summary>The catalog with the types of <paramref name="module"/>; null and <paramref name="problem"/> when it is no readable .NET module.</summary>
    public static ComponentCatalog? Load(byte[] module, out string? problem)
    {
        problem = null;
        try
        {
            return new ComponentCatalog(module);
        }
        catch (BadImageFormatException ex)
        {
            problem = "not a .NET module the app can load: " + ex.Message;
            return null;
        }
        catch (FileLoadException ex)
        {
            problem = "the module cannot be loaded beside the engine and the host: " + ex.Message;
            return null;
        }
    }

    /// <summary>The type a "$type" names, or null with why not (unknown, or ambiguous).</summary>
    public Type? Resolve(string name, out string? error)
    {
        error = null;
        if (_byFullName.TryGetValue(name, out var type))
        {
            return type;
        }

        var shortName = name.Contains('.', StringComparison.Ordinal) ? name[(name.LastIndexOf('.') + 1)..] : name;
        var candidates = _byShortName.GetValueOrDefault(shortName)?.Where(t => t.FullName!.EndsWith(name, StringComparison.Ordinal)).ToList() ?? [];
        if (candidates.Count == 1)
        {
            return candidates[0];
        }

        if (candidates.Count > 1)
        {
            error = "component type \"" + name + "\" is ambiguous: " + string.Join(", ", candidates.Select(c => c.FullName)) + "; give more of its namespace";
            return null;
        }

        var near = Nearest(shortName, _byShortName.Keys);
        error = "unknown component type \"" + name + "\"" + (near is null
            ? "; no component of the engine, the host or the game code module has that name"
            : "; did you mean \"" + Shortest(_byShortName[near][0]) + "\"?");
        return null;
    }

    /// <summary>The members a template can set on <paramref name="type"/> closest to a misspelt <paramref name="name"/>, or null.</summary>
    public string? NearestMember(Type type, string name)
    {
        try
        {
            var names = new List<string>();
            for (var t = type; t is not null && t.FullName != "System.Object"; t = t.BaseType)
            {
                const BindingFlags Declared = BindingFlags.Instance | BindingFlags.DeclaredOnly;
                names.AddRange(t.GetFields(Declared | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(f => !f.IsInitOnly && (f.IsPublic || f.CustomAttributes.Any(a => a.AttributeType.FullName == SerializedAttribute))).Select(f => f.Name));
                names.AddRange(t.GetProperties(Declared | BindingFlags.Public).Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name));
            }

            // Letter case does not matter to the app; suggest the name in the author's style ("raycastTarget").
            return Nearest(name, names) is { Length: > 0 } near && name.Length > 0
                ? (char.IsLower(name[0]) ? char.ToLowerInvariant(near[0]) : char.ToUpperInvariant(near[0])) + near[1..]
                : null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    // A name one or two edits away (letter case aside), for "did you mean".
    private static string? Nearest(string name, IEnumerable<string> candidates) =>
        candidates.Select(c => (Name: c, Distance: Distance(name.ToUpperInvariant(), c.ToUpperInvariant())))
            .Where(c => c.Distance <= Math.Min(2, Math.Max(1, name.Length / 4)))
            .OrderBy(c => c.Distance).ThenBy(c => Distance(name, c.Name)).ThenBy(c => c.Name, StringComparer.Ordinal)
            .Select(c => c.Name).FirstOrDefault();

    private static int Distance(string a, string b)
    {
        var previous = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var current = new int[b.Length + 1];
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                current[j] = Math.Min(Math.Min(current[j - 1], previous[j]) + 1, previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            }

            previous = current;
        }

        return previous[b.Length];
    }

    // The way a template names a type: the shortest namespace suffix that still resolves to it alone.
    private string Shortest(Type type)
    {
        var parts = type.FullName!.Split('.');
        for (var take = 1; take <= parts.Length; take++)
        {
            var name = string.Join('.', parts[^take..]);
            if (Resolve(name, out _) == type)
            {
                return name;
            }
        }

        return type.FullName;
    }

    /// <summary>
    /// Whether a template can set <paramref name="name"/> on <paramref name="type"/> (a public or [Serialized]
    /// field, or a public settable property, of it or a base; letter case as the app forgives it). Null when the
    /// type's bases cannot be read.
    /// </summary>
    public bool? HasMember(Type type, string name)
    {
        try
        {
            for (var t = type; t is not null && t.FullName != "System.Object"; t = t.BaseType)
            {
                const BindingFlags Declared = BindingFlags.Instance | BindingFlags.DeclaredOnly;
                if (t.GetFields(Declared | BindingFlags.Public | BindingFlags.NonPublic).Any(f =>
                        string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase) && !f.IsInitOnly
                        && (f.IsPublic || f.CustomAttributes.Any(a => a.AttributeType.FullName == SerializedAttribute)))
                    || t.GetProperties(Declared | BindingFlags.Public).Any(p =>
                        string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase) && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0))
                {
                    return true;
                }
            }
        }
        catch (FileNotFoundException)
        {
            return null;
        }

        return false;
    }

    public void Dispose() => _context.Dispose();

    private void Add(Assembly assembly)
    {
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
            if (type is { IsAbstract: false, FullName: { } full } && IsComponent(type))
            {
                _byFullName[full] = type;
                var list = _byShortName.TryGetValue(type.Name, out var l) ? l : _byShortName[type.Name] = [];
                list.Add(type);
            }
        }
    }

    private bool IsComponent(Type type)
    {
        try
        {
            return _component.IsAssignableFrom(type);
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }
}
