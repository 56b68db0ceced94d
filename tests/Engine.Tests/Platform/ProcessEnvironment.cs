using Xunit;

namespace Playhouse.Engine.Tests.Platform;

/// <summary>Tests that change what the whole process shares (environment variables) run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
