using Xunit;

namespace Playhouse.Host.Tests.Launch;

/// <summary>
/// Tests that load game code metadata run alone, after the parallel ones: the code runtime's record of what is
/// loaded is the process's, as loaded assemblies are, so a test resetting it would race one that loads.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CodeRuntimeCollection
{
    public const string Name = "code runtime";
}
