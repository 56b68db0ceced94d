using System.Globalization;

namespace Playhouse.Host.Content;

/// <summary>
/// Sizes a player sees: what a sub-app's packages weigh (from their meta files), what an installed sub-app
/// takes on disk (the files of its list), how much room is free, and how much a download needs.
/// </summary>
public static class StorageSizes
{
    /// <summary>Room kept free beyond a download's own need, so the device is never filled to the brim.</summary>
    public const long Margin = 16L * 1024 * 1024;

    /// <summary>The size in a package meta text ("md5|size"); null when the text holds none.</summary>
    public static long? ParseMetaSize(string? meta)
    {
        if (string.IsNullOrWhiteSpace(meta))
        {
            return null;
        }

        var bar = meta.IndexOf('|', StringComparison.Ordinal);
        return bar >= 0 && long.TryParse(meta[(bar + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size)
            ? size
            : null;
    }

    /// <summary>
    /// Bytes an installed sub-app takes in <paramref name="root"/>: its file list (name + ".txt"), the files the
    /// list names and the packages kept beside them. 0 when it is not installed.
    /// </summary>
    public static long InstalledBytes(string root, string app)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(app);
        var list = Path.Combine(root, app + ".txt");
        if (!File.Exists(list))
        {
            return 0;
        }

        var total = SizeOf(list) + SizeOf(Path.Combine(root, app + ".zip")) + SizeOf(Path.Combine(root, app + "raw.zip"));
        foreach (var name in FileList.ReadMap(list).Keys)
        {
            if (Foundation.Download.ContentPath.TryResolve(root, name, out var file, out _))
            {
                total += SizeOf(file);
            }
        }

        return total;
    }

    /// <summary>Free bytes on the disk that holds <paramref name="path"/>; null when the system does not say.</summary>
    public static long? FreeBytes(string path)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Bytes a download of <paramref name="downloadBytes"/> needs free: the packages, what they unpack to, and a margin.</summary>
    public static long NeededBytes(long downloadBytes) => (2 * Math.Max(0, downloadBytes)) + Margin;

    /// <summary>
    /// Whether a download fits: true when <paramref name="freeBytes"/> covers <see cref="NeededBytes"/>, and when
    /// either size is unknown (an unknown size never stops a download).
    /// </summary>
    public static bool HasRoom(long? downloadBytes, long? freeBytes) =>
        downloadBytes is not { } download || freeBytes is not { } free || free >= NeededBytes(download);

    /// <summary>A size as a person reads it: "850 KB", "2.4 MB", "1.2 GB".</summary>
    public static string Describe(long bytes)
    {
        const double K = 1024;
        var b = Math.Max(0, bytes);
        return b switch
        {
            < 1024 * 1024 => Math.Max(1, (int)Math.Ceiling(b / K)).ToString(CultureInfo.InvariantCulture) + " KB",
            < 1024L * 1024 * 1024 => (b / K / K).ToString(b < 10 * 1024 * 1024 ? "0.0" : "0", CultureInfo.InvariantCulture) + " MB",
            _ => (b / K / K / K).ToString("0.0", CultureInfo.InvariantCulture) + " GB",
        };
    }

    private static long SizeOf(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
