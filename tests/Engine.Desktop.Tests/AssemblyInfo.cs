using Xunit;

// Raylib is one native window with global state: every test here runs one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
