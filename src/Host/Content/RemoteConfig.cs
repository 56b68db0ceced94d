namespace Playhouse.Host.Content;

/// <summary>The content server lists: the shape of the remote configuration value "main_app_urls".</summary>
public sealed class RemoteConfig
{
    /// <summary>Servers of production builds, in the order they are asked.</summary>
    public List<ConfigUrls>? urls = [];

    /// <summary>Servers of test builds, in the order they are asked.</summary>
    public List<ConfigUrls>? test_urls = [];
}
