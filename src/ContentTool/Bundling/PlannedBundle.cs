namespace Playhouse.ContentTool.Bundling;

/// <summary>One bundle on its way out: its file name, declared dependencies, assets in index order, and its atlases' sprite names.</summary>
internal sealed class PlannedBundle(string name, string where)
{
    public string Name { get; } = name;

    public string Where { get; } = where;

    public List<(string Name, string Where)> Declared { get; } = [];

    public List<PlannedAsset> Assets { get; } = [];

    /// <summary>Sprite name → atlas name, for the hint when a template names a sprite instead of an asset.</summary>
    public Dictionary<string, string> AtlasSprites { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Names of assets that failed already; templates naming them raise no second problem.</summary>
    public HashSet<string> Failed { get; } = new(StringComparer.OrdinalIgnoreCase);

    public bool Holds(string assetName) =>
        Failed.Contains(assetName) || Assets.Any(a => string.Equals(a.Info.Name, assetName, StringComparison.OrdinalIgnoreCase));
}
