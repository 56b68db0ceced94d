namespace Playhouse.ContentTool.Bundling;

/// <summary>One output file of a bundle folder: its path inside the content folder and its bytes.</summary>
internal sealed record BundledFile(string RelativePath, byte[] Data);
