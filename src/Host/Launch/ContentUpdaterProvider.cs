namespace Playhouse.Host.Launch;

/// <summary>
/// Where the launch page finds the content updater: the updater component unless <see cref="Factory"/> names
/// another (tests set a scripted updater). A factory that answers null stands for no updater: the launch then
/// goes straight to its hand-over.
/// </summary>
public static class ContentUpdaterProvider
{
    /// <summary>Makes or finds the updater; asked each time the launch needs it, so a replaced instance is seen. Null puts the updater component back.</summary>
    public static Func<IContentUpdater?>? Factory { get; set; }

    /// <summary>The updater, or null when the factory answers none.</summary>
    public static IContentUpdater? Current => Factory is { } factory ? factory() : AppUpdateAndDownloaderUpdater.Instance;
}
