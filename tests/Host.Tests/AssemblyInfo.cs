using Xunit;

// Each test case runs in its own engine context (see ContextPerTestFramework).
[assembly: TestFramework("Playhouse.Tests.Shared.ContextPerTestFramework", "Playhouse.Host.Tests")]

// Host state (the store's single instance, the application facade, the log) is process-wide, so host tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
