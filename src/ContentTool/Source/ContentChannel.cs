namespace Playhouse.ContentTool.Source;

/// <summary>The server folder a build goes to: test builds of the app read "test/", release builds "production/".</summary>
internal enum ContentChannel
{
    Test,
    Production,
}
