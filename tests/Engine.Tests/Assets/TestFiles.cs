namespace Playhouse.Engine.Tests.Assets;

/// <summary>Fixture files copied beside the test assembly from tests/TestData.</summary>
internal static class TestFiles
{
    public static byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "TestData", relative));
}
