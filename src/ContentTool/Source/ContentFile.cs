namespace Playhouse.ContentTool.Source;

/// <summary>
/// One content file: its path relative to the app's persistent root ("mainapp/ui.abpack", "puzzleraw/a.ogg")
/// and where its bytes come from, a source file or bytes the build made (the module signature).
/// </summary>
internal sealed record ContentFile(string RelativePath, string? SourcePath, byte[]? Data, long Size)
{
    public static ContentFile FromDisk(string relativePath, string sourcePath, long size) => new(relativePath, sourcePath, null, size);

    public static ContentFile FromBytes(string relativePath, byte[] data) => new(relativePath, null, data, data.Length);

    /// <summary>Where the bytes come from, for messages.</summary>
    public string Origin => SourcePath ?? "(made by the build) " + RelativePath;

    public Stream OpenRead() => Data is not null
        ? new MemoryStream(Data, writable: false)
        : new FileStream(SourcePath!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
}
