using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

/// <summary>Every class that opens the window belongs here, so none of them overlap.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
