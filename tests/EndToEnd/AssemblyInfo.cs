using Xunit;

// Each test starts the app; one at a time keeps them off each other's display and ports.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
