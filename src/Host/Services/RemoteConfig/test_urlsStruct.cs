namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>A content server entry of the test list.</summary>
public sealed class test_urlsStruct
{
    /// <summary>Server base URL.</summary>
    public string url = string.Empty;

    /// <summary>Separator part.</summary>
    public string slash = string.Empty;

    /// <summary>Suffix part.</summary>
    public string suffix = string.Empty;
}
