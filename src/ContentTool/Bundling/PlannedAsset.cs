using Playhouse.Engine.Bundles;

namespace Playhouse.ContentTool.Bundling;

/// <summary>One asset on its way into a bundle: its index record, its bytes and where it came from, for messages.</summary>
internal sealed class PlannedAsset
{
    public required BundleAssetInfo Info { get; init; }

    public required byte[] Data { get; init; }

    /// <summary>The source file (full path) or what made the asset.</summary>
    public required string Origin { get; init; }

    /// <summary>The bundles.json key that asked for it ("bundles[0].assets[2]").</summary>
    public required string Where { get; init; }

    /// <summary>False for what the tool made itself (atlas images and descriptions), which needs no decode check.</summary>
    public bool NeedsCheck { get; init; } = true;
}
