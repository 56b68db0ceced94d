namespace Playhouse.Host.Assets;

/// <summary>What <see cref="ResManager"/> makes of an asset's data.</summary>
public enum AssetType
{
    /// <summary>One sprite over a whole image.</summary>
    Sprite = 0,

    /// <summary>A texture.</summary>
    Texture2D = 1,

    /// <summary>A sprite atlas: an image cut into named sprites by its XML description.</summary>
    Sprites = 2,

    /// <summary>An audio clip.</summary>
    AudioClip = 3,

    /// <summary>UTF-8 text.</summary>
    Text = 4,

    /// <summary>The file's bytes as they are.</summary>
    Bytes = 5,
}
