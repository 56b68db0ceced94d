using Xunit;

// Engine state (application facade, log, current loop) is process-wide, so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
