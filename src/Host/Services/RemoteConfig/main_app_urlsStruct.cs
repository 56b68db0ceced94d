namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>Reads "main_app_urls" out of the SDK configuration document.</summary>
public sealed class main_app_urlsStruct
{
    /// <summary>The member.</summary>
    public main_app_urls? main_app_urls;
}
