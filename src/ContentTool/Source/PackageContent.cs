namespace Playhouse.ContentTool.Source;

/// <summary>
/// One package of an app: its file name ("puzzle.zip", "bytes.zip"), the top folder its entries unpack
/// into ("puzzle", "bytes"), and its files in ordinal order of their relative paths.
/// </summary>
internal sealed record PackageContent(string FileName, string Folder, IReadOnlyList<ContentFile> Files);
