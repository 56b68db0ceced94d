namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>The "main_app_urls" remote value.</summary>
public sealed class main_app_urls
{
    /// <summary>Production servers.</summary>
    public urlsStruct[]? urls;

    /// <summary>Test servers.</summary>
    public test_urlsStruct[]? test_urls;
}
