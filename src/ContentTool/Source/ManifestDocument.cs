/*
 * Holds the manifest as deserialized. Its properties are nullable, so an absent key stays null and
 * differs from a written 0 or false. ManifestReader refuses unmapped keys and matches case, so a
 * new key needs a property here.
 */
using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Source;

/// <summary>"content.json" as written by the content author; checked by <see cref="ManifestReader"/>.</summary>
internal sealed class ManifestDocument
{
    [JsonPropertyName("format")]
    public int? Format { get; set; }

    [JsonPropertyName("resVersion")]
    public int? ResVersion { get; set; }

    [JsonPropertyName("wrapVersion")]
    public int? WrapVersion { get; set; }

    [JsonPropertyName("timeOut")]
    public int? TimeOut { get; set; }

    [JsonPropertyName("eventLevel")]
    public int? EventLevel { get; set; }

    [JsonPropertyName("testLocalUrl")]
    public bool? TestLocalUrl { get; set; }

    [JsonPropertyName("mainApp")]
    public ManifestMainApp? MainApp { get; set; }

    /// <summary>
    /// Elements are nullable because a JSON list can hold null entries.
    /// </summary>
    [JsonPropertyName("subApps")]
    public List<ManifestSubApp?>? SubApps { get; set; }
}
