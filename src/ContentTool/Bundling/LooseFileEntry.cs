using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Bundling;

/// <summary>A file written beside the bundles as it is, or byte-reversed under its name + ".txt".</summary>
internal sealed class LooseFileEntry
{
    [JsonPropertyName("file")]
    public string? File { get; set; }

    /// <summary>Its path in the output folder; the source path when absent.</summary>
    [JsonPropertyName("as")]
    public string? As { get; set; }

    [JsonPropertyName("reversed")]
    public bool? Reversed { get; set; }
}
