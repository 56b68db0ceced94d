namespace Playhouse.ContentTool.Source;

/// <summary>The app platforms content is built for; also which platforms ship a sub-app inside the app package.</summary>
[Flags]
internal enum TargetPlatforms
{
    None = 0,
    Android = 1,
    Ios = 2,
    Both = Android | Ios,
}
