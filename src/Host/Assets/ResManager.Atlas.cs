using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Assets;

public sealed partial class ResManager
{
    /// <summary>Root element of a sprite atlas description.</summary>
    public const string AtlasRootElement = "TextureAtlas";

    private static readonly XmlReaderSettings AtlasReaderSettings = new()
    {
        // Descriptions come with downloaded content: no DTDs, no external entities.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        MaxCharactersInDocument = 64L * 1024 * 1024,
    };

    /// <summary>
    /// The image of an atlas description: the url cut before its last ".xml", followed by ".png"
    /// ("ui/atlas.xml" gives "ui/atlas.png").
    /// </summary>
    public static string GetAtlasImageName(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var at = url.LastIndexOf(".xml", StringComparison.OrdinalIgnoreCase);
        return (at < 0 ? url : url[..at]) + ".png";
    }

    /// <summary>
    /// Frame task of an atlas load: loads the companion image of <paramref name="asset"/> (plain or byte-reversed,
    /// by direct read, else through the URL loader), cuts it into the sprites <paramref name="config"/> describes,
    /// and records the asset as loaded or failed, calling the matching callback.
    /// </summary>
    public IEnumerator LoadingSpritesByXML(string config, Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(asset);
        var imageName = GetAtlasImageName(asset.url);
        var prefix = GetPath(asset, asset.url, out var root);
        var location = CheckLocation(prefix + imageName, root, asset.pathName, imageName);
        if (location is null)
        {
            HandleAssetFail(asset, onLoadFailed);
            yield break;
        }

        var first = priorityLoadEncrypted ? location + ReversedSuffix : location;
        var second = priorityLoadEncrypted ? location : location + ReversedSuffix;
        var reversed = priorityLoadEncrypted;
        var data = ReadFileBytes(first);
        if (data is null)
        {
            data = ReadFileBytes(second);
            reversed = !priorityLoadEncrypted;
        }

        if (data is null)
        {
            var load = new UrlLoad();
            foreach (var step in Run(load.Fetch(first, priorityLoadEncrypted, second, !priorityLoadEncrypted)))
            {
                yield return step;
            }

            if (load.Bytes is null)
            {
                Log.Warning("ResManager>>>>> No image for atlas " + asset.pathName + "->" + asset.url + ": " + imageName);
                HandleAssetFail(asset, onLoadFailed);
                yield break;
            }

            data = load.Bytes;
            reversed = load.Reversed;
        }

        var texture = DecodeTexture(reversed ? ReverseBytes(data) : data, asset.textureReadonly, LastSegment(imageName));
        if (texture is null)
        {
            HandleAssetFail(asset, onLoadFailed);
            yield break;
        }

        // The atlas texture carries no name of its own.
        texture.Name = string.Empty;
        asset.texture = texture;
        try
        {
            ReadSpritesByXML(config, asset);
        }
        catch (FormatException ex)
        {
            Log.Error("ResManager>>>>> Cannot read atlas " + asset.pathName + "->" + asset.url + ": " + ex.Message);
            asset.texture = null;
            DestroyNow(texture);
            HandleAssetFail(asset, onLoadFailed);
            yield break;
        }

        HandleLoadedAsset(asset, onLoaded);
    }

    /// <summary>
    /// Parses an atlas description and fills <see cref="Asset.sprites"/> from <see cref="Asset.texture"/>: each child
    /// element of "TextureAtlas" becomes a sprite named by its "name" ("/" becomes "_") over the rectangle "x", "y",
    /// "width", "height" (pixels, origin at the image's top left), flipped to the texture's bottom-left origin. A later
    /// element with the same name replaces the earlier sprite. An element whose rectangle is not inside the image is
    /// skipped with a log line.
    /// </summary>
    /// <exception cref="FormatException">The description is no XML, has no "TextureAtlas" root, or an element lacks a name or a number; the message says which.</exception>
    public static void ReadSpritesByXML(string config, Asset asset)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(asset);
        var texture = asset.texture.Exists()
            ? asset.texture
            : throw new ArgumentException($"The atlas {asset.url} has no texture to cut sprites from.", nameof(asset));

        XDocument document;
        try
        {
            using var reader = XmlReader.Create(new StringReader(config.TrimStart('\uFEFF')), AtlasReaderSettings);
            document = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            throw new FormatException($"the description is not valid XML (line {ex.LineNumber}, position {ex.LinePosition}): {ex.Message}", ex);
        }

        var atlas = document.Root;
        if (atlas is null || atlas.Name.LocalName != AtlasRootElement)
        {
            throw new FormatException($"the description has no \"{AtlasRootElement}\" root element (found \"{atlas?.Name.LocalName}\")");
        }

        var height = texture.Height;
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        try
        {
            foreach (var element in atlas.Elements())
            {
                var line = ((IXmlLineInfo)element).LineNumber;
                var rawName = element.Attribute("name")?.Value
                    ?? throw new FormatException($"element <{element.Name.LocalName}> on line {line} has no \"name\"");
                var x = Number(element, "x", rawName, line);
                var y = Number(element, "y", rawName, line);
                var w = Number(element, "width", rawName, line);
                var h = Number(element, "height", rawName, line);
                var name = rawName.Replace('/', '_');
                Sprite sprite;
                try
                {
                    sprite = Sprite.Create(texture, new Rect(x, height - y - h, w, h), new Vector2(0.5f, 0.5f), 100f, 1, asset.meshType);
                }
                catch (ArgumentException ex)
                {
                    Log.Error($"ResManager>>>>> Atlas {asset.url}: sprite \"{rawName}\" on line {line} skipped: {ex.Message.Split(" (Parameter", 2)[0]}");
                    continue;
                }

                sprite.Name = name;
                if (sprites.Remove(name, out var replaced))
                {
                    DestroyNow(replaced);
                }

                sprites[name] = sprite;
            }
        }
        catch (FormatException)
        {
            foreach (var made in sprites.Values)
            {
                DestroyNow(made);
            }

            throw;
        }

        asset.sprites = sprites;
    }

    private static float Number(XElement element, string attribute, string name, int line)
    {
        var text = element.Attribute(attribute)?.Value
            ?? throw new FormatException($"sprite \"{name}\" on line {line} has no \"{attribute}\"");

        // The process culture is en-US; the invariant culture reads the same numbers on every machine.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new FormatException($"sprite \"{name}\" on line {line}: \"{attribute}\" is \"{text}\", not a number");
        }

        return value;
    }
}
