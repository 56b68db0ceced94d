using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Bundling;

/// <summary>One sprite of an atlas: its rectangle (for an image atlas) and optional pivot and border.</summary>
internal sealed class AtlasSpriteEntry
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    /// <summary>[x, y, width, height] in pixels, origin at the image's bottom left.</summary>
    [JsonPropertyName("rect")]
    public float[]? Rect { get; set; }

    [JsonPropertyName("pivot")]
    public float[]? Pivot { get; set; }

    [JsonPropertyName("border")]
    public float[]? Border { get; set; }
}
