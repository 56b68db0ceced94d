/*
 * Carries the settings as bundles.json gives them, unchecked until ImportSettings.Apply reads
 * them. The mode settings stay strings, so a misspelt word can be reported with its key and the
 * allowed words.
 */
using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Bundling;

/// <summary>Image import settings shared by plain assets and atlases; null keeps the engine's default.</summary>
internal class ImportSettingsEntry
{
    [JsonPropertyName("pivot")]
    public float[]? Pivot { get; set; }

    [JsonPropertyName("pixelsPerUnit")]
    public float? PixelsPerUnit { get; set; }

    [JsonPropertyName("extrude")]
    public int? Extrude { get; set; }

    [JsonPropertyName("meshType")]
    public string? MeshType { get; set; }

    [JsonPropertyName("wrapMode")]
    public string? WrapMode { get; set; }

    [JsonPropertyName("filterMode")]
    public string? FilterMode { get; set; }

    /// <summary>
    /// An explicit false still counts as given, so it is reported on a non-image asset.
    /// </summary>
    [JsonPropertyName("readable")]
    public bool? Readable { get; set; }
}
