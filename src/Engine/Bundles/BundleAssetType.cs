namespace Playhouse.Engine.Bundles;

/// <summary>What an entry of a content bundle is loaded as; written in bundle.json in lower camel case ("texture", "sprite", ...).</summary>
public enum BundleAssetType
{
    /// <summary>A PNG or JPEG image loaded as a <see cref="Assets.Texture2D"/>.</summary>
    Texture,

    /// <summary>A PNG or JPEG image loaded as a <see cref="Assets.Sprite"/> (its texture can be taken too).</summary>
    Sprite,

    /// <summary>A PNG or JPEG image cut into several named sprites.</summary>
    Atlas,

    /// <summary>A WAV, OGG or MP3 file loaded as an <see cref="Assets.AudioClip"/>.</summary>
    Audio,

    /// <summary>A UTF-8 text file loaded as a <see cref="Assets.TextAsset"/>.</summary>
    Text,

    /// <summary>A binary file loaded as a <see cref="Assets.TextAsset"/> (read its bytes).</summary>
    Bytes,

    /// <summary>A TTF, OTF or TTC file loaded as a <see cref="Assets.FontAsset"/>.</summary>
    Font,

    /// <summary>A JSON material description loaded as a <see cref="Assets.Material"/>.</summary>
    Material,

    /// <summary>A JSON template loaded as a <see cref="Assets.TemplateAsset"/>.</summary>
    Template,

    /// <summary>A JSON scene template loaded as a <see cref="Assets.TemplateAsset"/> and listed by <see cref="ContentBundle.GetAllScenePaths"/>.</summary>
    Scene,

    /// <summary>A folder's dependency manifest loaded as a <see cref="BundleManifest"/>.</summary>
    Manifest,
}
