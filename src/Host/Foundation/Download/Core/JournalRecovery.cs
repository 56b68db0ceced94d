using Playhouse.Engine.Platform;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// What the first use of the delivery does with a record (<see cref="IntentJournal"/>) that a stopped run left
/// with entries not done. When the system has not been restarted since (only the process was killed), the files
/// are whole in the system's memory and a flush makes them durable. After a restart (a power loss or a crash of
/// the system), or when the flush fails, the listed files may be empty or torn: they are deleted, so that the
/// next update pass fetches them again. Then the record is removed. Main thread.
/// </summary>
internal static class JournalRecovery
{
    /// <summary>Deals with the record at <paramref name="journalPath"/>, if any; <paramref name="bootId"/> is this boot's.</summary>
    public static void Run(string journalPath, string? bootId, IDiskFlush disk)
    {
        ArgumentNullException.ThrowIfNull(disk);
        (string? BootId, IReadOnlyCollection<string> Pending) record;
        try
        {
            if (!File.Exists(journalPath))
            {
                return;
            }

            record = IntentJournal.Read(journalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Download>> cannot read the delivery journal \"{journalPath}\": {ex.Message}");
            return;
        }

        // Only paths a queue could have written count; anything else in the record is not acted on.
        var files = record.Pending.Where(p => ContentPath.TryCheckLocalFile(p, out var full, out _) && full == p && File.Exists(p)).ToList();
        var folders = files.Select(f => Path.GetDirectoryName(f)!).Distinct(StringComparer.Ordinal).ToList();
        if (files.Count > 0 && bootId is not null && bootId == record.BootId && disk.Files(files) is null && disk.Folders(folders) is null)
        {
            Log.Info($"Download>> {files.Count} downloaded file(s) of a stopped run were made durable");
        }
        else if (files.Count > 0)
        {
            var removed = files.Count(TryDelete);
            _ = disk.Folders(folders);
            Log.Warning($"Download>> the last run ended before {removed} downloaded file(s) were safely on disk; they were removed and will be fetched again");
        }

        try
        {
            File.Delete(journalPath);
            _ = disk.Folders([Path.GetDirectoryName(journalPath)!]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Download>> cannot remove the delivery journal \"{journalPath}\": {ex.Message}");
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Download>> cannot remove \"{file}\", which may be torn: {ex.Message}");
            return false;
        }
    }
}
