namespace Playhouse.Engine.Context;

/// <summary>
/// The services of one <see cref="EngineContext"/>, one object per type: the executable registers the real ones
/// at start-up, a test registers stand-ins in its own context. Thread safe. A missing service is null from
/// <see cref="GetService(Type)"/> and an error that names it from <see cref="GetRequiredService{T}"/>.
/// </summary>
public sealed class ServiceContainer : IServiceProvider
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Registers <paramref name="provider"/> as the service of <paramref name="type"/>.</summary>
    /// <exception cref="ArgumentException">The type already has a service, or the object is not of that type.</exception>
    public void AddService(Type type, object provider)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(provider);
        if (!type.IsInstanceOfType(provider))
        {
            throw new ArgumentException(
                $"The object registered as the {Name(type)} service is a {Name(provider.GetType())}, which is not a {Name(type)}.",
                nameof(provider));
        }

        lock (_gate)
        {
            if (!_services.TryAdd(type, provider))
            {
                throw new ArgumentException(
                    $"A {Name(type)} service is already registered ({Name(_services[type].GetType())}); remove it first to replace it.",
                    nameof(type));
            }
        }
    }

    /// <summary>Registers <paramref name="provider"/> as the service of <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentException">The type already has a service.</exception>
    public void AddService<T>(T provider)
        where T : class => AddService(typeof(T), provider);

    /// <summary>The service of <paramref name="type"/>, or null when none is registered.</summary>
    public object? GetService(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_gate)
        {
            return _services.GetValueOrDefault(type);
        }
    }

    /// <summary>The service of <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? GetService<T>()
        where T : class => (T?)GetService(typeof(T));

    /// <summary>The service of <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">None is registered; the message names the type.</exception>
    public T GetRequiredService<T>()
        where T : class => GetService<T>() ?? throw new InvalidOperationException(
            $"No {Name(typeof(T))} service is registered in this engine context: the executable registers it at start-up, a test in its own context.");

    /// <summary>Removes the service of <paramref name="type"/>; nothing happens when none is registered.</summary>
    public void RemoveService(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_gate)
        {
            _services.Remove(type);
        }
    }

    /// <summary>Removes the service of <typeparamref name="T"/>; nothing happens when none is registered.</summary>
    public void RemoveService<T>()
        where T : class => RemoveService(typeof(T));

    private static string Name(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var plain = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{plain}<{string.Join(", ", type.GetGenericArguments().Select(Name))}>";
    }
}
