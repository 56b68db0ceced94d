using Playhouse.Engine.Bundles;

namespace Playhouse.ContentTool.Bundling;

/// <summary>Asset types by name and by file extension, and the asset name a file gets when none is given.</summary>
internal static class AssetKinds
{
    // Longer suffixes first: "x.template.json" is a template, not a text.
    private static readonly (string Suffix, BundleAssetType Type)[] BySuffix =
    [
        (".template.json", BundleAssetType.Template),
        (".scene.json", BundleAssetType.Scene),
        (".material.json", BundleAssetType.Material),
        (".png", BundleAssetType.Sprite),
        (".jpg", BundleAssetType.Sprite),
        (".jpeg", BundleAssetType.Sprite),
        (".wav", BundleAssetType.Audio),
        (".ogg", BundleAssetType.Audio),
        (".mp3", BundleAssetType.Audio),
        (".ttf", BundleAssetType.Font),
        (".otf", BundleAssetType.Font),
        (".ttc", BundleAssetType.Font),
        (".txt", BundleAssetType.Text),
        (".json", BundleAssetType.Text),
        (".xml", BundleAssetType.Text),
        (".csv", BundleAssetType.Text),
        (".bytes", BundleAssetType.Bytes),
        (".bin", BundleAssetType.Bytes),
    ];

    /// <summary>The types an author may give; "manifest" is made by the tool only.</summary>
    public static readonly BundleAssetType[] Authorable =
        [.. Enum.GetValues<BundleAssetType>().Where(t => t != BundleAssetType.Manifest)];

    public static string TypeName(BundleAssetType type)
    {
        var name = type.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    public static string AuthorableList => string.Join(", ", Authorable.Select(TypeName));

    public static bool TryParse(string text, out BundleAssetType type)
    {
        foreach (var t in Authorable)
        {
            if (string.Equals(TypeName(t), text, StringComparison.OrdinalIgnoreCase))
            {
                type = t;
                return true;
            }
        }

        type = default;
        return false;
    }

    /// <summary>The type a file's extension gives, if any.</summary>
    public static BundleAssetType? FromFileName(string fileName)
    {
        foreach (var (suffix, type) in BySuffix)
        {
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > suffix.Length)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>The file name without its known suffix ("Tile.template.json" gives "Tile"), or without its last extension.</summary>
    public static string DefaultName(string fileName)
    {
        foreach (var (suffix, _) in BySuffix)
        {
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > suffix.Length)
            {
                return fileName[..^suffix.Length];
            }
        }

        var dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }

    public static bool IsImage(BundleAssetType type) => type is BundleAssetType.Texture or BundleAssetType.Sprite or BundleAssetType.Atlas;

    public static bool IsImageFile(string fileName) =>
        fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
        || fileName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
        || fileName.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);
}
