using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// A sprite atlas: an "image" with a declared sprite list, or a "folder" of images packed into one image.
/// It becomes an atlas asset and a text asset holding its XML description, both under the atlas's name.
/// </summary>
internal sealed class AtlasEntry : ImportSettingsEntry
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("image")]
    public string? Image { get; set; }

    [JsonPropertyName("folder")]
    public string? Folder { get; set; }

    /// <summary>Transparent pixels around each packed image.</summary>
    [JsonPropertyName("padding")]
    public int? Padding { get; set; }

    /// <summary>Largest width and height of a packed image.</summary>
    [JsonPropertyName("maxSize")]
    public int? MaxSize { get; set; }

    [JsonPropertyName("sprites")]
    public List<AtlasSpriteEntry?>? Sprites { get; set; }

    /// <summary>Also write the image and the description as loose files beside the bundles.</summary>
    [JsonPropertyName("looseFiles")]
    public bool? LooseFiles { get; set; }

    /// <summary>With <see cref="LooseFiles"/>: the loose image in its byte-reversed form.</summary>
    [JsonPropertyName("reversed")]
    public bool? Reversed { get; set; }
}
