using Xunit;

// Each test case runs in its own engine context (see ContextPerTestFramework).
[assembly: TestFramework("Playhouse.Tests.Shared.ContextPerTestFramework", "Playhouse.Engine.Tests")]
