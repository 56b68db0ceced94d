using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Source;

/// <summary>One sub-app entry of "content.json".</summary>
internal sealed class ManifestSubApp
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("version")]
    public int? Version { get; set; }

    /// <summary>true, false, or a list of platform names ("android", "ios").</summary>
    [JsonPropertyName("shipped")]
    [JsonConverter(typeof(ShippedConverter))]
    public TargetPlatforms? Shipped { get; set; }

    /// <summary>The sub-app's folder relative to the source; "subapps/" + name when absent.</summary>
    [JsonPropertyName("folder")]
    public string? Folder { get; set; }
}
