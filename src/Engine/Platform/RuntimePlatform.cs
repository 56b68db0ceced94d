namespace Playhouse.Engine.Platform;

/// <summary>
/// The kind of device the application believes it runs on. The desktop build can pretend to be any of
/// them (option names "android", "ios", "desktop", "editor") so every platform branch can be walked.
/// </summary>
public enum RuntimePlatform
{
    /// <summary>An Android phone or tablet; option name "android".</summary>
    Android,

    /// <summary>An iPhone or iPad; option name "ios".</summary>
    IPhonePlayer,

    /// <summary>A desktop computer; option name "desktop". The default.</summary>
    Desktop,

    /// <summary>A studio developer's authoring session; option name "editor".</summary>
    Editor,
}
