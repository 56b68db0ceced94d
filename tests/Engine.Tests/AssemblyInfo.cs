using Xunit;

// Each test case runs in its own engine context (see ContextPerTestFramework).
[assembly: TestFramework("Playhouse.Tests.Shared.ContextPerTestFramework", "Playhouse.Engine.Tests")]

// Engine state (application facade, log, current loop) is process-wide, so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
