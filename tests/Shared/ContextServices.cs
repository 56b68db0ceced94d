using Playhouse.Engine.Context;

namespace Playhouse.Tests.Shared;

/// <summary>Service registration for tests: each test runs in its own context, so nothing is put back afterwards.</summary>
internal static class ContextServices
{
    /// <summary>Makes <paramref name="service"/> the current context's <typeparamref name="T"/>, replacing one registered before.</summary>
    public static void Use<T>(T service)
        where T : class
    {
        var services = EngineContext.Current.Services;
        services.RemoveService<T>();
        services.AddService(service);
    }
}
