namespace Playhouse.Host.Content;

/// <summary>Where a sub-app install ended.</summary>
internal enum PackageInstallStep
{
    /// <summary>Installed: packages unpacked, list and marker written, packages removed.</summary>
    Installed,

    /// <summary>The bundle package was not fetched.</summary>
    BundleNotFetched,

    /// <summary>The bundle package is missing after its step.</summary>
    BundleMissing,

    /// <summary>A package was fetched but does not unpack, or was refused.</summary>
    NotUnpacked,

    /// <summary>The unpacked files, or the removal of the old list, could not be made durable; no list is written.</summary>
    NotDurable,

    /// <summary>The raw package was not fetched (a failure in the background only).</summary>
    RawNotFetched,

    /// <summary>The raw package is missing after its step (a failure in the background only).</summary>
    RawMissing,

    /// <summary>The file list was not fetched.</summary>
    ListNotFetched,

    /// <summary>What arrived is no list the app may write, or it cannot be written.</summary>
    ListRefused,

    /// <summary>A package brings a file its app does not own, or one its new list does not name with that md5.</summary>
    PackageRefused,

    /// <summary>A callback cancelled the operation.</summary>
    Cancelled,
}
