using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Native;

/// <summary>
/// What the desktop stand-in of the Android host activity answers: the installed apps, whether the device is a
/// tablet, whether notifications are on, whether the store has an update, and the free storage.
/// </summary>
public sealed record DesktopHostActivityOptions
{
    /// <summary>Package identifiers the stand-in reports as installed.</summary>
    public IReadOnlyList<string> InstalledApps { get; init; } = [];

    /// <summary>The tablet answer; none: the tablet rule on the window size (<see cref="ExtraToolManager.IsAndroidTablet"/>).</summary>
    public bool? Tablet { get; init; }

    /// <summary>Whether the app may notify.</summary>
    public bool NotificationsEnabled { get; init; } = true;

    /// <summary>Whether a store-update check finds a newer version.</summary>
    public bool UpdateAvailable { get; init; }

    /// <summary>Free storage in megabytes; none: the free space of the persistent root's drive.</summary>
    public long? FreeDiskMegabytes { get; init; }

    /// <summary>
    /// The options from PLAYHOUSE_ANDROID_INSTALLED_APPS (comma separated), PLAYHOUSE_ANDROID_TABLET,
    /// PLAYHOUSE_ANDROID_NOTIFICATIONS, PLAYHOUSE_ANDROID_UPDATE ("1"/"0"/"true"/"false") and
    /// PLAYHOUSE_ANDROID_FREE_MB read through <paramref name="lookup"/>. A value that does not parse is reported
    /// with the setting's name and the default is kept.
    /// </summary>
    public static DesktopHostActivityOptions FromEnvironment(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        var options = new DesktopHostActivityOptions();
        if (lookup("PLAYHOUSE_ANDROID_INSTALLED_APPS") is { Length: > 0 } apps)
        {
            options = options with { InstalledApps = apps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
        }

        if (Flag(lookup, "PLAYHOUSE_ANDROID_TABLET") is { } tablet)
        {
            options = options with { Tablet = tablet };
        }

        if (Flag(lookup, "PLAYHOUSE_ANDROID_NOTIFICATIONS") is { } notifications)
        {
            options = options with { NotificationsEnabled = notifications };
        }

        if (Flag(lookup, "PLAYHOUSE_ANDROID_UPDATE") is { } update)
        {
            options = options with { UpdateAvailable = update };
        }

        if (lookup("PLAYHOUSE_ANDROID_FREE_MB") is { Length: > 0 } free)
        {
            if (long.TryParse(free, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var megabytes) && megabytes >= 0)
            {
                options = options with { FreeDiskMegabytes = megabytes };
            }
            else
            {
                Log.Error($"DesktopHostActivity>> the setting PLAYHOUSE_ANDROID_FREE_MB is \"{free}\", not a whole number of megabytes; the drive's free space is used");
            }
        }

        return options;
    }

    private static bool? Flag(Func<string, string?> lookup, string name)
    {
        var text = lookup(name);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (text == "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        Log.Error($"DesktopHostActivity>> the setting {name} is \"{text}\", not \"1\", \"0\", \"true\" or \"false\"; the default is used");
        return null;
    }
}
