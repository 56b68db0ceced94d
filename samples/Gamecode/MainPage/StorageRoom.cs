using Playhouse.Engine.Languages;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// The main page's storage view: what each sub-app's download weighs, what an installed one takes on this device,
/// and the room check before a download, which says kindly when the device is too full.
/// </summary>
public static class StorageRoom
{
    /// <summary>Measures a slot: its size on disk when installed, else its download size from the server.</summary>
    public static void Measure(SubAppSlot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var name = slot.Entry.Name;
        if (HomePage.IsInstalled(name))
        {
            var disk = AppUpdateAndDownloader.GetInstalledSize(name);
            slot.SetSizes(null, disk);
            Log.Info($"MainPage>> \"{name}\" takes {StorageSizes.Describe(disk)} on this device");
            return;
        }

        slot.SetSizes(null, null);
        AppUpdateAndDownloader.Instance.GetDownloadSize(name, slot.Version, size =>
        {
            slot.SetSizes(size, null);
            if (size is { } bytes)
            {
                Log.Info($"MainPage>> \"{name}\" is a download of {StorageSizes.Describe(bytes)}");
            }
        });
    }

    /// <summary>True when the download fits; otherwise the dialog says how much room it needs and false is returned.</summary>
    public static bool Enough(SubAppSlot slot, Dialog? dialog)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var free = StorageSizes.FreeBytes(Application.PersistentDataPath);
        if (StorageSizes.HasRoom(slot.DownloadBytes, free))
        {
            return true;
        }

        var need = StorageSizes.NeededBytes(slot.DownloadBytes!.Value);
        Log.Warning($"MainPage>> no room for \"{slot.Entry.Name}\": it needs {need} bytes, {free} are free");
        dialog?.Show(TooFull(slot.Entry.Title, need, free!.Value), Localization.Get("mainapp.dialog.ok"), null);
        slot.Bounce();
        return false;
    }

    /// <summary>The friendly message of a device too full for a download.</summary>
    public static string TooFull(string title, long needBytes, long freeBytes) =>
        Localization.Format("mainapp.dialog.tooFull", title, StorageSizes.Describe(needBytes), StorageSizes.Describe(freeBytes));
}
