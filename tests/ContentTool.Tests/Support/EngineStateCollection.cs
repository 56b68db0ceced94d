namespace Playhouse.ContentTool.Tests.Support;

/// <summary>
/// Tests that open bundles or run a loop touch process-wide engine state (the loaded bundles, the current loop):
/// they run one at a time, apart from the other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}
