namespace Playhouse.Host.Content;

/// <summary>The outcome of a sub-app install.</summary>
/// <param name="Step">Where it ended.</param>
/// <param name="Why">What went wrong, for the log; empty when installed.</param>
/// <param name="Meta">The meta text of the last package, or null.</param>
/// <param name="TotalSize">The size its meta file gave; 0 when none.</param>
internal sealed record PackageInstallResult(PackageInstallStep Step, string Why, string? Meta, long TotalSize)
{
    /// <summary>True when the sub-app is installed.</summary>
    public bool Installed => Step == PackageInstallStep.Installed;
}
