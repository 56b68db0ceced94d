using Playhouse.Engine.Context;

namespace Playhouse.Host.Launch;

/// <summary>
/// Where the launch page finds the content updater: the <see cref="IContentUpdater"/> service of the current
/// context (the executable registers the updater component's adapter, a test a scripted updater), the updater
/// component when none is registered.
/// </summary>
public static class ContentUpdaterProvider
{
    /// <summary>The updater; asked each time the launch needs it, so a replaced service is seen.</summary>
    public static IContentUpdater? Current =>
        EngineContext.Current.Services.GetService<IContentUpdater>() ?? AppUpdateAndDownloaderUpdater.Instance;
}
