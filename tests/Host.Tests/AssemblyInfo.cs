using Xunit;

// Host state (the store's single instance, the application facade, the log) is process-wide, so host tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
