namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>Which boot of the system this is: the same after a killed process, another after a power loss or a crash of the system.</summary>
internal static class BootId
{
    /// <summary>The system's boot id; null where the platform does not say (then every stop counts as a power loss).</summary>
    public static string? Read()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var id = File.ReadAllText("/proc/sys/kernel/random/boot_id").Trim();
            return id.Length > 0 ? id : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
