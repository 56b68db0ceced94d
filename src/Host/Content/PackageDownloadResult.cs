namespace Playhouse.Host.Content;

/// <summary>What a file download did.</summary>
/// <param name="Succeeded">True when the file is in place (fetched, or already the one the meta file names).</param>
/// <param name="Meta">The package's meta text, or null.</param>
/// <param name="TotalSize">The size the meta file gave; 0 when none.</param>
internal sealed record PackageDownloadResult(bool Succeeded, string? Meta, long TotalSize);
