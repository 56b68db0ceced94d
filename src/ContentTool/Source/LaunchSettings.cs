namespace Playhouse.ContentTool.Source;

/// <summary>The launch configuration values that come from "content.json" (the channel comes from the command line).</summary>
internal sealed record LaunchSettings(int ResVersion, int WrapVersion, int TimeOut, int EventLevel, bool TestLocalUrl);
