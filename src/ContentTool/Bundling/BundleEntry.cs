using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Bundling;

/// <summary>One bundle of "bundles.json": its file name, the bundles it declares it needs, its assets and atlases.</summary>
internal sealed class BundleEntry
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("dependencies")]
    public List<string?>? Dependencies { get; set; }

    [JsonPropertyName("assets")]
    public List<AssetEntry?>? Assets { get; set; }

    [JsonPropertyName("atlases")]
    public List<AtlasEntry?>? Atlases { get; set; }
}
