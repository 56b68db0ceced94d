/*
 * Plans the atlases of a bundle folder, either over one existing image with listed rectangles or
 * packed from a folder of images. PlanAtlas checks the entry, gets an AtlasImage from LoadImage or
 * PackFolder, tries each sprite against the engine, and only then adds the image and its
 * description to the bundle. Errors are collected in the shared _problems list instead of thrown;
 * each stage compares its count with an earlier one to decide whether to go on. Both ways hand
 * over rectangles counted from the bottom left, so the code after them is the same.
 */
using System.Globalization;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Mathematics;

namespace Playhouse.ContentTool.Bundling;

internal sealed partial class FolderBundler
{
    /// <summary>
    /// Pixels handed to the packer as padding when the entry gives none.
    /// </summary>
    private const int DefaultPadding = 2;
    private const int MaxPadding = 256;
    /// <summary>
    /// Largest width and height of a packed atlas when the entry gives no "maxSize"; an entry may
    /// ask for up to Texture2D.MaxSize.
    /// </summary>
    private const int DefaultMaxAtlasSize = 2048;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// An atlas becomes two assets under its name: the atlas image (its sprites in the index, rectangles from the
    /// bottom left) and a text asset with the XML description (rectangles from the top left), so that both the
    /// bundle and the resource manager's atlas reader see the same sprites.
    /// </summary>
    private void PlanAtlas(PlannedBundle bundle, AtlasEntry? entry, string where)
    {
        if (entry is null || string.IsNullOrWhiteSpace(entry.Name))
        {
            _problems.Add(where + ": an atlas needs a \"name\"");
            return;
        }

        var name = entry.Name;
        where += " \"" + name + "\"";

        // Until it is made, templates naming the atlas raise no second problem.
        bundle.Failed.Add(name);
        // Equal null tests mean that both keys are given or both are missing; exactly one has to
        // be there.
        if ((entry.Image is null) == (entry.Folder is null))
        {
            _problems.Add(where + ": needs either \"image\" (an image with a \"sprites\" list) or \"folder\" (images to pack into one)");
            return;
        }

        var packed = entry.Folder is not null;
        // Taken before the checks below, so that several mistakes in one entry are reported
        // together and the later comparisons still notice any of them.
        var before = _problems.Count;
        if (!packed && (entry.Padding is not null || entry.MaxSize is not null))
        {
            _problems.Add(where + ": \"padding\" and \"maxSize\" apply to an atlas packed from a \"folder\"");
        }

        var padding = entry.Padding ?? DefaultPadding;
        if (padding is < 0 or > MaxPadding)
        {
            _problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: \"padding\" is {padding}; it must be 0 to {MaxPadding} pixels"));
        }

        var maxSize = entry.MaxSize ?? DefaultMaxAtlasSize;
        if (maxSize is < 1 or > Texture2D.MaxSize)
        {
            _problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: \"maxSize\" is {maxSize}; it must be 1 to {Texture2D.MaxSize} pixels"));
        }

        if (entry.Reversed == true && entry.LooseFiles != true)
        {
            _problems.Add(where + ": \"reversed\" applies to the loose files of an atlas; add \"looseFiles\": true");
        }

        var source = packed ? entry.Folder! : entry.Image!;
        // Nothing can be read from a bad path, so this returns at once instead of collecting
        // further problems.
        if (_files.PathProblem(source) is { } pathProblem)
        {
            _problems.Add(where + ": \"" + (packed ? "folder" : "image") + "\": " + pathProblem);
            return;
        }

        var settings = ImportSettings.Apply(name, BundleAssetType.Atlas, source, entry, null, null, where, _problems);
        var declared = SpriteEntries(entry.Sprites, packed, where);
        // Last stop before files are read. LoadImage depends on it: it takes the rectangle of each
        // declared sprite without a null test.
        if (_problems.Count > before)
        {
            return;
        }

        var image = packed ? PackFolder(name, source, declared, padding, maxSize, where) : LoadImage(source, declared, where);
        if (image is null)
        {
            return;
        }

        var (bytes, texture, imageEntry, stem, parts) = image;
        var height = texture.Height;
        var sprites = new List<BundleSpriteInfo>();
        var described = new List<AtlasXml.SubTexture>();
        // Ignores case and is filled after the "/" replacement, so "ui/ok" and "UI_OK" count as
        // the same sprite.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (spriteName, rect, part) in parts)
        {
            // The atlas reader turns "/" into "_"; the bundle's sprites get the same names.
            var bundleName = spriteName.Replace('/', '_');
            var partWhere = part?.Where ?? where + ": image \"" + spriteName + "\"";
            if (!names.Add(bundleName))
            {
                _problems.Add(partWhere + ": the atlas already has a sprite named \"" + bundleName + "\"");
                continue;
            }

            // A sprite's own pivot wins over the atlas's. It stays null when neither is given,
            // which leaves the pivot out of the description.
            var pivot = part?.Pivot ?? settings.Pivot;
            try
            {
                // The created sprite is dropped; the call is made for the ArgumentException the
                // engine throws when the rectangle, pivot, border or settings do not suit the
                // texture.
                Sprite.Create(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), settings.PixelsPerUnit ?? 100f, settings.Extrude ?? 0,
                    settings.MeshType ?? SpriteMeshType.FullRect, part?.Border ?? Vector4.Zero);
            }
            catch (ArgumentException ex)
            {
                // .NET appends " (Parameter 'name')" to the message of an argument exception; only
                // the text before it is of use to a content author.
                _problems.Add(partWhere + ": " + ex.Message.Split(" (Parameter", 2)[0]);
                continue;
            }

            // Only the sprite's own pivot is stored here; the atlas-wide one goes into the bundle
            // with the settings copied into the atlas asset below.
            sprites.Add(new BundleSpriteInfo { Name = bundleName, Rect = rect, Pivot = part?.Pivot, Border = part?.Border });
            // The description counts from the top and gives pivots in pixels. In an image 100
            // high, a sprite with y 10 and height 20 gets y 100 - 10 - 20 = 70, and a pivot y of
            // 0.25 becomes (1 - 0.25) * 20 = 15. It keeps the name with "/", since its reader does
            // the replacement itself.
            described.Add(new AtlasXml.SubTexture(
                spriteName, rect.X, height - rect.Y - rect.Height, rect.Width, rect.Height,
                pivot is { } p ? p.X * rect.Width : null,
                pivot is { } q ? (1 - q.Y) * rect.Height : null));
        }

        // One bad sprite is enough to keep the whole atlas out of the bundle; the loop went on
        // only to report the others too.
        if (_problems.Count > before)
        {
            return;
        }

        var xml = AtlasXml.Write(imageEntry.Split('/')[^1], texture.Width, height, described);
        var origin = _files.FullPath(source);
        // NeedsCheck is off because the pixels and sprites were already tried above; CheckFiles
        // would otherwise decode the image a second time.
        bundle.Assets.Add(new PlannedAsset { Info = settings with { Entry = imageEntry, Sprites = sprites }, Data = bytes, Origin = origin, Where = where, NeedsCheck = false });
        bundle.Assets.Add(new PlannedAsset
        {
            Info = new BundleAssetInfo { Name = name, Type = BundleAssetType.Text, Entry = stem + ".xml" },
            Data = xml,
            Origin = "the description of atlas \"" + name + "\" from " + origin,
            Where = where,
            NeedsCheck = false,
        });
        foreach (var sprite in sprites)
        {
            // When two atlases of a bundle have a sprite of the same name, the one planned first
            // keeps it.
            bundle.AtlasSprites.TryAdd(sprite.Name, name);
        }

        if (entry.LooseFiles == true)
        {
            // The resource manager finds an atlas's image as the description's name with ".png".
            if (!bytes.AsSpan().StartsWith(PngSignature))
            {
                _problems.Add(where + ": loose atlas files need a PNG image (the resource manager looks for " + stem + ".png); " + source + " is not one");
                return;
            }

            var reversed = entry.Reversed == true;
            // Only the image takes the reversed form, with the suffix after ".png"; the XML is
            // written plain either way.
            _loose.Add((stem + ".png" + (reversed ? ReversedForm.Suffix : string.Empty), reversed ? ReversedForm.Of(bytes) : bytes, where));
            _loose.Add((stem + ".xml", xml, where));
        }
    }

    /// <summary>
    /// Turns the "sprites" list into checked entries; a missing list gives an empty result. An
    /// entry with a bad value is still added, because the caller stops on any new problem before
    /// using the result.
    /// </summary>
    private List<SpriteEntry> SpriteEntries(List<AtlasSpriteEntry?>? list, bool packed, string where)
    {
        var result = new List<SpriteEntry>();
        for (var k = 0; k < (list?.Count ?? 0); k++)
        {
            var spriteWhere = string.Create(CultureInfo.InvariantCulture, $"{where}: sprites[{k}]");
            var s = list![k];
            if (s is null || string.IsNullOrWhiteSpace(s.Name))
            {
                _problems.Add(spriteWhere + ": a sprite needs a \"name\"");
                continue;
            }

            spriteWhere += " \"" + s.Name + "\"";
            Rect? rect = null;
            // Packing decides the place of a sprite, so a packed atlas must not give "rect", while
            // an atlas over an image has no other source for it.
            if (packed && s.Rect is not null)
            {
                _problems.Add(spriteWhere + ": \"rect\" is given by packing; a packed atlas's sprites take only \"pivot\" and \"border\"");
            }
            else if (!packed && s.Rect is null)
            {
                _problems.Add(spriteWhere + ": needs a \"rect\" [x, y, width, height] in pixels from the image's bottom left");
            }
            else if (s.Rect is not null)
            {
                rect = ImportSettings.Rectangle(s.Rect, spriteWhere + ": \"rect\"", _problems);
            }

            var pivot = s.Pivot is null ? null : ImportSettings.Pivot(s.Pivot, spriteWhere + ": \"pivot\"", _problems);
            var border = s.Border is null ? null : ImportSettings.Border(s.Border, spriteWhere + ": \"border\"", _problems);
            result.Add(new SpriteEntry(s.Name, rect, pivot, border, spriteWhere));
        }

        return result;
    }

    /// <summary>
    /// Keeps the file's bytes as they are for the bundle; the decoded texture serves for its size
    /// and for trying the sprites. Returns null when the atlas cannot be made.
    /// </summary>
    private AtlasImage? LoadImage(string file, List<SpriteEntry> declared, string where)
    {
        if (declared.Count == 0)
        {
            _problems.Add(where + ": an atlas over an image needs \"sprites\", each with a \"name\" and a \"rect\"");
            return null;
        }

        var data = _files.Read(file, where);
        if (data is null)
        {
            return null;
        }

        var texture = EngineChecks.DecodeImage(data, file, out var reason);
        if (texture is null)
        {
            _problems.Add(_files.FullPath(file) + ": the image does not decode: " + reason);
            return null;
        }

        // Rect has a value here: SpriteEntries reports a sprite without one, and PlanAtlas stops
        // on that before calling this.
        return new AtlasImage(data, texture, file, WithoutExtension(file), [.. declared.Select(s => (s.Name, s.Rect!.Value, (SpriteEntry?)s))]);
    }

    /// <summary>
    /// Decodes each image of the folder, lets ShelfPacker place them and copies the pixels into one
    /// new texture. Declared sprites are optional and only add a pivot or border to an image of the
    /// same name. Returns null after reporting why the atlas cannot be made.
    /// </summary>
    private AtlasImage? PackFolder(string name, string folder, List<SpriteEntry> declared, int padding, int maxSize, string where)
    {
        var files = _files.ListFolder(folder);
        if (files is null || files.Count == 0)
        {
            _problems.Add(_files.FullPath(folder) + ": " + (files is null ? "missing folder" : "holds no images") + "; " + where + " packs it");
            return null;
        }

        // Lets the loops below go through all images and declared sprites before giving up, so one
        // run reports every bad one.
        var before = _problems.Count;
        var images = new List<(string Name, Texture2D Texture)>();
        foreach (var file in files)
        {
            if (!AssetKinds.IsImageFile(file))
            {
                _problems.Add(_files.FullPath(file) + ": not a PNG or JPEG image; the folder of atlas \"" + name + "\" holds images only");
                continue;
            }

            var data = _files.Read(file, where);
            if (data is null)
            {
                continue;
            }

            var texture = EngineChecks.DecodeImage(data, file, out var reason);
            if (texture is null)
            {
                _problems.Add(_files.FullPath(file) + ": the image does not decode: " + reason);
                continue;
            }

            // Cuts the folder and its slash: with folder "art/ui", the file "art/ui/btn/ok.png"
            // becomes "btn/ok.png" and the sprite "btn/ok".
            var relative = file[(folder.Length + 1)..];
            images.Add((WithoutExtension(relative), texture));
        }

        // Compares names exactly, case included, as the search through the images does.
        var byName = new Dictionary<string, SpriteEntry>(StringComparer.Ordinal);
        foreach (var s in declared)
        {
            if (!images.Any(i => i.Name == s.Name))
            {
                _problems.Add(s.Where + ": the folder " + _files.FullPath(folder) + " has no image of that name (names are paths inside the folder without the extension)");
            }
            else if (!byName.TryAdd(s.Name, s))
            {
                _problems.Add(s.Where + ": the sprite is listed twice");
            }
        }

        if (_problems.Count > before)
        {
            return null;
        }

        var layout = ShelfPacker.Pack([.. images.Select(i => new ShelfPacker.Item(i.Name, i.Texture.Width, i.Texture.Height))], padding, maxSize);
        // Null means that no layout within maxSize was found.
        if (layout is null)
        {
            _problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{where}: the {images.Count} images of {_files.FullPath(folder)} do not fit in {maxSize}x{maxSize} pixels; raise \"maxSize\" (up to {Texture2D.MaxSize}) or split the atlas"));
            return null;
        }

        var (placements, width, height) = layout.Value;
        var atlas = new Texture2D(width, height) { Name = name };
        var target = atlas.GetPixelData();
        var textures = images.ToDictionary(i => i.Name, i => i.Texture, StringComparer.Ordinal);
        var parts = new List<(string, Rect, SpriteEntry?)>();
        foreach (var p in placements)
        {
            // Placements count from the top; pixels and sprite rectangles from the bottom.
            var bottom = height - p.Y - p.Height;
            var pixels = textures[p.Name].GetPixelData();
            var stride = p.Width * 4;
            for (var row = 0; row < p.Height; row++)
            {
                // Four bytes a pixel. Source and target both start at the bottom row, so rows are
                // copied in order without flipping. In an atlas 64 wide, row 0 of an image with
                // bottom 48 and x 2 starts at byte (48 * 64 + 2) * 4 = 12296.
                pixels.Slice(row * stride, stride).CopyTo(target[((((bottom + row) * width) + p.X) * 4)..]);
            }

            parts.Add((p.Name, new Rect(p.X, bottom, p.Width, p.Height), byName.GetValueOrDefault(p.Name)));
        }

        // Sprites in the order of the folder, not of the packing.
        parts.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        // The entries are named after the folder: "art/ui" gives the image "art/ui.png", and its
        // stem leads to "art/ui.xml".
        return new AtlasImage(atlas.EncodeToPng(), atlas, folder + ".png", folder, parts);
    }

    private static string WithoutExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        // The dot must come after the first character of the file name. "a/b.png" gives "a/b",
        // while "a/.png" and "a.b/c" stay whole.
        return dot > path.LastIndexOf('/') + 1 ? path[..dot] : path;
    }

    /// <summary>
    /// One checked entry of the "sprites" list. Rect is null for a packed atlas, and Where is the
    /// place in the source that later problems start with.
    /// </summary>
    private sealed record SpriteEntry(string Name, Rect? Rect, Vector2? Pivot, Vector4? Border, string Where);

    /// <summary>An atlas's image file, its decoded pixels, its entry, the entry without extension, and its sprites (rectangles from the bottom left).</summary>
    private sealed record AtlasImage(byte[] Bytes, Texture2D Texture, string ImageEntry, string Stem, List<(string Name, Rect Rect, SpriteEntry? Part)> Parts);
}
