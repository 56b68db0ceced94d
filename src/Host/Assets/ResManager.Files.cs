/*
 * Turns a content file into a loaded asset. LoadingAsset steps LoadFromFile, which picks a root,
 * checks the location, gets the bytes of the plain or reversed form and hands them in plain order
 * to MakeResult. MakeResult decodes by asset type and reports through HandleLoadedAsset or
 * HandleAssetFail, which keep the tables up to date. UrlLoadTexture2D is a separate path for
 * LoadTexture2DFromShippedContent: it fetches by URL only and touches neither the tables nor the
 * slot count.
 */
using System.Collections;
using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Assets;

// Loads from the three file roots: the plain or byte-reversed file, read whole (or fetched as a URL when reading
// fails), then decoded into the asset's kind.
public sealed partial class ResManager
{
    private IEnumerator LoadFromFile(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        // GetPath may choose the persistent root over the asset's own, so the check below has to
        // use the root it hands back rather than asset.path.
        var prefix = GetPath(asset, asset.url, out var root);
        var location = CheckLocation(prefix + asset.url, root, asset.pathName, asset.url);
        if (location is null)
        {
            HandleAssetFail(asset, onLoadFailed);
            yield break;
        }

        // An atlas description is looked for in its plain form first.
        var plainFirst = asset.type == AssetType.Sprites || !priorityLoadEncrypted;
        // With priorityLoadEncrypted on, a texture "a.png" is tried as "a.png.txt" and then
        // "a.png"; an atlas "a.xml" is still tried as "a.xml" first.
        var first = plainFirst ? location : location + ReversedSuffix;
        var second = plainFirst ? location + ReversedSuffix : location;
        byte[]? data = null;
        var reversed = false;
        // Audio skips the direct read, so its data stays null and it goes through the URL fetch
        // below.
        if (asset.type != AssetType.AudioClip)
        {
            data = ReadFileBytes(first);
            // The flag must follow the form that was read: the first one is reversed exactly when
            // the plain form does not come first.
            reversed = !plainFirst;
            if (data is null)
            {
                data = ReadFileBytes(second);
                reversed = plainFirst;
            }
        }

        if (data is not null)
        {
            // Decoding waits a frame after the read, spreading the cost of many loads.
            yield return null;
        }
        else
        {
            // Fetch leaves its result in this object, so Bytes is read only after the steps have
            // run out; null then means neither form arrived.
            var load = new UrlLoad();
            foreach (var step in Run(load.Fetch(first, !plainFirst, second, plainFirst)))
            {
                yield return step;
            }

            if (load.Bytes is null)
            {
                HandleAssetFail(asset, onLoadFailed);
                yield break;
            }

            data = load.Bytes;
            reversed = load.Reversed;
        }

        if (reversed)
        {
            // Reverses in place, so the returned array can be ignored: 3, 2, 1 becomes 1, 2, 3 in
            // data itself.
            ReverseBytes(data);
        }

        foreach (var step in Run(MakeResult(asset, data, onLoaded, onLoadFailed)))
        {
            yield return step;
        }
    }

    private IEnumerator MakeResult(Asset asset, byte[] data, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        switch (asset.type)
        {
            case AssetType.Sprite or AssetType.Texture2D:
                {
                    var texture = DecodeTexture(data, asset.textureReadonly, LastSegment(asset.url));
                    if (texture is null)
                    {
                        HandleAssetFail(asset, onLoadFailed);
                        yield break;
                    }

                    // Set for sprites as well, so that FreeObjects destroys the texture along with
                    // the sprite and DisposeAsset can find the asset by its texture.
                    asset.texture = texture;
                    if (asset.type == AssetType.Texture2D)
                    {
                        // Replaces the Clamp mode set by DecodeTexture; a sprite's texture keeps
                        // Clamp.
                        texture.WrapMode = asset.warpMode;
                    }
                    else
                    {
                        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, 1, asset.meshType);
                        sprite.Name = texture.Name;
                        asset._sprite = sprite;
                    }

                    HandleLoadedAsset(asset, onLoaded);
                    break;
                }

            case AssetType.Sprites:
                // The case of the extension does not matter, so "ui/a.XML" passes; any other name
                // is recorded as failed even though its bytes were read.
                if (!asset.url.EndsWith(".xml", StringComparison.OrdinalIgnoreCase))
                {
                    Log.Warning("ResManager>>>>> A Sprites asset must name an \".xml\" atlas description: " + asset.pathName + "->" + asset.url);
                    HandleAssetFail(asset, onLoadFailed);
                    yield break;
                }

                foreach (var step in Run(LoadingSpritesByXML(ContentRoots.DecodeUtf8(data), asset, onLoaded, onLoadFailed)))
                {
                    yield return step;
                }

                break;
            case AssetType.AudioClip:
                {
                    var clip = AudioClip.Decode(data, asset.url);
                    if (clip is null)
                    {
                        HandleAssetFail(asset, onLoadFailed);
                        yield break;
                    }

                    // A clip is named by its whole url, while a texture gets only the last
                    // segment: "ui/a.png" becomes "a.png".
                    clip.Name = asset.url;
                    asset.audioClip = clip;
                    HandleLoadedAsset(asset, onLoaded);
                    break;
                }

            case AssetType.Text:
                asset.text = ContentRoots.DecodeUtf8(data);
                HandleLoadedAsset(asset, onLoaded);
                break;
            case AssetType.Bytes:
                // Keeps the array itself, already turned back to plain order if it was stored
                // reversed.
                asset.bytes = data;
                HandleLoadedAsset(asset, onLoaded);
                break;
            default:
                Log.Warning($"ResManager>>>>> {asset.url}: unknown asset type {(int)asset.type}");
                HandleAssetFail(asset, onLoadFailed);
                break;
        }
    }

    private IEnumerator UrlLoadTexture2D(string location, string url, Action<Texture2D>? onLoaded, bool readOnly, Action<string>? onLoadFailed)
    {
        var reversedFirst = priorityLoadEncrypted;
        var load = new UrlLoad();
        foreach (var step in Run(load.Fetch(
            reversedFirst ? location + ReversedSuffix : location,
            reversedFirst,
            reversedFirst ? location : location + ReversedSuffix,
            !reversedFirst)))
        {
            yield return step;
        }

        // Without an onLoaded callback nothing is decoded, since nobody would receive the texture.
        var texture = load.Bytes is null || onLoaded is null
            ? null
            : DecodeTexture(load.Reversed ? ReverseBytes(load.Bytes) : load.Bytes, readOnly, LastSegment(url));
        // A fetch that succeeds with no onLoaded is not a failure: it ends with neither callback
        // run.
        if (load.Bytes is null || (onLoaded is not null && texture is null))
        {
            DebugWarning("ResManager>>>>> LoadTexture2DFromShippedContent Fail:" + url);
            Call(onLoadFailed, url);
            yield break;
        }

        if (texture is not null)
        {
            // The texture is in no table, so DisposeAsset and DisposeAll do not find it; freeing
            // it is up to the receiver.
            Call(onLoaded, texture);
        }
    }
}
