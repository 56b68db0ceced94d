using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Source;

/// <summary>Optional folder names of the host's content inside the source, relative to it.</summary>
internal sealed class ManifestMainApp
{
    [JsonPropertyName("bytes")]
    public string? Bytes { get; set; }

    [JsonPropertyName("files")]
    public string? Files { get; set; }

    [JsonPropertyName("raw")]
    public string? Raw { get; set; }
}
