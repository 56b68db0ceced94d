/*
 * Checks how ServiceContainer registers, finds and removes services by type. A type holds one
 * service at a time, and a lookup matches only the type used at registration. Misuse throws, with
 * a message that writes generic types in readable form.
 */
using Playhouse.Engine.Context;
using Xunit;

namespace Playhouse.Engine.Tests.Context;

public sealed class ServiceContainerTests
{
    private interface IGreeter
    {
        string Greet();
    }

    [Fact]
    public void AddedService_IsFoundByItsType_UntilRemoved()
    {
        var services = new ServiceContainer();
        var greeter = new Greeter();
        services.AddService<IGreeter>(greeter);

        Assert.Same(greeter, services.GetService<IGreeter>());
        var byType = typeof(IGreeter);
        Assert.Same(greeter, services.GetService(byType));
        Assert.Same(greeter, services.GetRequiredService<IGreeter>());
        // The object is a Greeter but was registered as IGreeter, so its concrete type finds
        // nothing.
        Assert.Null(services.GetService<Greeter>());

        services.RemoveService<IGreeter>();
        Assert.Null(services.GetService<IGreeter>());
        // Removing a service that is already gone does nothing and must not throw.
        services.RemoveService<IGreeter>();
    }

    [Fact]
    public void Misuse_IsRefused_WithAMessageThatSaysWhatWasWrong()
    {
        var services = new ServiceContainer();
        services.AddService<IGreeter>(new Greeter());

        var twice = Assert.Throws<ArgumentException>(() => services.AddService<IGreeter>(new Greeter()));
        Assert.Contains("IGreeter service is already registered (Greeter)", twice.Message, StringComparison.Ordinal);

        // The overload that takes a Type accepts an arbitrary object, so the mismatch can only be
        // caught at run time.
        var wrongType = Assert.Throws<ArgumentException>(() => services.AddService(typeof(Func<int>), "text"));
        Assert.Contains("Func<Int32> service is a String", wrongType.Message, StringComparison.Ordinal);

        var missing = Assert.Throws<InvalidOperationException>(() => services.GetRequiredService<Func<string, int>>());
        Assert.Contains("No Func<String, Int32> service is registered", missing.Message, StringComparison.Ordinal);

        Assert.Throws<ArgumentNullException>(() => services.AddService(typeof(IGreeter), null!));
    }

    private sealed class Greeter : IGreeter
    {
        public string Greet() => "hello";
    }
}
