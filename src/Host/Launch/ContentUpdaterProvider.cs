namespace Playhouse.Host.Launch;

/// <summary>
/// Where the launch page finds the content updater. The executable sets <see cref="Factory"/> (to the
/// updater component's single instance); tests set a scripted updater. Without one the launch goes straight to
/// its hand-over.
/// </summary>
public static class ContentUpdaterProvider
{
    /// <summary>Makes or finds the updater; asked each time the launch needs it, so a replaced instance is seen.</summary>
    public static Func<IContentUpdater?>? Factory { get; set; }

    /// <summary>The updater, or null when none is configured.</summary>
    public static IContentUpdater? Current => Factory?.Invoke();
}
