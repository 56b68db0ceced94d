/*
 * Fills an asset from the engine's built-in resources when LoadingAsset meets the Resources root.
 * LoadFromResources picks a routine by asset type; that routine stores what it finds on the asset,
 * then ends in HandleLoadedAsset or HandleAssetFail, which take the key out of the in-progress
 * table and run the caller's callback. The routines are iterators, so nothing is loaded until
 * LoadingAsset steps them, after its slot wait.
 */
using System.Collections;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;

namespace Playhouse.Host.Assets;

// Loads from the built-in resources: one asynchronous load per kind, or every sprite under the name for an atlas.
public sealed partial class ResManager
{
    private IEnumerator LoadFromResources(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed) => asset.type switch
    {
        AssetType.Sprite => LoadBuiltIn<Sprite>(asset, static (a, sprite) =>
        {
            a._sprite = sprite;
            a.texture = sprite.Texture;
        }, onLoaded, onLoadFailed),
        AssetType.Texture2D => LoadBuiltIn<Texture2D>(asset, static (a, texture) => a.texture = texture, onLoaded, onLoadFailed),
        AssetType.AudioClip => LoadBuiltIn<AudioClip>(asset, static (a, clip) => a.audioClip = clip, onLoaded, onLoadFailed),
        AssetType.Text => LoadBuiltIn<TextAsset>(asset, static (a, text) => a.text = text.Text, onLoaded, onLoadFailed),
        AssetType.Bytes => LoadBuiltIn<TextAsset>(asset, static (a, text) => a.bytes = text.Bytes, onLoaded, onLoadFailed),
        AssetType.Sprites => LoadBuiltInSprites(asset, onLoaded, onLoadFailed),
        _ => FailBuiltIn(asset, onLoadFailed),
    };

    private IEnumerator LoadBuiltIn<T>(Asset asset, Action<Asset, T> keep, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
        where T : EngineObject
    {
        var request = Resources.LoadAsync<T>(asset.url);
        yield return request;
        // A finished request whose asset is null or of another type than T also counts as a
        // failure.
        if (request.IsDone && request.Asset is T loaded)
        {
            // The object goes onto the asset first, because HandleLoadedAsset runs the callback
            // that reads it, or frees it when another load of the same key finished earlier.
            keep(asset, loaded);
            HandleLoadedAsset(asset, onLoaded);
        }
        else
        {
            HandleAssetFail(asset, onLoadFailed);
        }
    }

    private IEnumerator LoadBuiltInSprites(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        var all = Resources.LoadAll<Sprite>(asset.url);
        if (all.Length > 0)
        {
            var map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var sprite in all)
            {
                // Sprites that share a name do not throw here: the later one replaces the earlier
                // in the map.
                map[sprite.Name] = sprite;
            }

            asset.sprites = map;
            HandleLoadedAsset(asset, onLoaded);
        }
        else
        {
            HandleAssetFail(asset, onLoadFailed);
        }

        yield break;
    }

    private IEnumerator FailBuiltIn(Asset asset, Action<Asset>? onLoadFailed)
    {
        HandleAssetFail(asset, onLoadFailed);
        yield break;
    }
}
