using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Bundling;

/// <summary>One asset (a "file") or every file of a "folder", with its type and import settings.</summary>
internal sealed class AssetEntry : ImportSettingsEntry
{
    [JsonPropertyName("file")]
    public string? File { get; set; }

    [JsonPropertyName("folder")]
    public string? Folder { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("type")]
    public string? Type { get; set; }

    /// <summary>[x, y, width, height] in pixels, origin at the image's bottom left.</summary>
    [JsonPropertyName("rect")]
    public float[]? Rect { get; set; }

    /// <summary>[left, bottom, right, top] in pixels.</summary>
    [JsonPropertyName("border")]
    public float[]? Border { get; set; }
}
