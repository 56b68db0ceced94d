using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Bundling;

/// <summary>"bundles.json" as the content author writes it; read strictly by <see cref="BundlesReader"/>.</summary>
internal sealed class BundlesDocument
{
    [JsonPropertyName("format")]
    public int? Format { get; set; }

    [JsonPropertyName("bundles")]
    public List<BundleEntry?>? Bundles { get; set; }

    /// <summary>Loose files written beside the bundles, for the resource manager.</summary>
    [JsonPropertyName("files")]
    public List<LooseFileEntry?>? Files { get; set; }

    /// <summary>Asset names templates may refer to although no bundle of the folder holds them (built-in resources, the host's common bundle).</summary>
    [JsonPropertyName("externalAssets")]
    public List<string?>? ExternalAssets { get; set; }
}
