using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;

namespace Playhouse.Host.Assets;

// Freeing: a loaded asset's objects are destroyed (built-in resources unloaded) and its key leaves the tables.
public sealed partial class ResManager
{
    /// <summary>Frees a loaded asset (by root: destroys its objects, or unloads built-in resources) and drops it from the loaded table.</summary>
    public void DisposeAsset(Asset? asset)
    {
        if (asset is null)
        {
            return;
        }

        var key = asset.Key;

        // The table's object is the one that holds the loaded objects, whichever request object is given.
        var target = m_LoadedKV.TryGetValue(key, out var loaded) ? loaded : asset;
        FreeObjects(target);
        m_LoadedKV.Remove(key);
    }

    /// <summary>Frees the loaded asset of that url and root; nothing when it is not loaded.</summary>
    public void DisposeAsset(string url, AssetPath path)
    {
        if (GetAsset(url, path) is { } asset)
        {
            DisposeAsset(asset);
        }
    }

    /// <summary>Frees the first loaded asset whose texture is <paramref name="texture"/>.</summary>
    public void DisposeAsset(Texture2D? texture)
    {
        if (texture is null)
        {
            return;
        }

        foreach (var asset in m_LoadedKV.Values)
        {
            if (ReferenceEquals(asset.texture, texture))
            {
                DisposeAsset(asset);
                return;
            }
        }
    }

    /// <summary>Frees the first loaded asset whose texture is the sprite's texture.</summary>
    public void DisposeAsset(Sprite? sprite)
    {
        if (sprite is not null)
        {
            DisposeAsset(sprite.Texture);
        }
    }

    /// <summary>Drops the key from the loaded and the failed tables without freeing anything.</summary>
    public void RemoveAssetDontDispose(string url, AssetPath path)
    {
        ArgumentNullException.ThrowIfNull(url);
        var key = GetPathName(path) + url;
        m_LoadedKV.Remove(key);
        m_LoadFailedKV.Remove(key);
    }

    /// <summary>Drops the key from the failed table, so the next request tries again.</summary>
    public void RemoveFailedAsset(string url, AssetPath path)
    {
        ArgumentNullException.ThrowIfNull(url);
        m_LoadFailedKV.Remove(GetPathName(path) + url);
    }

    /// <summary>Empties the failed table.</summary>
    public void ClearFailedAssets() => m_LoadFailedKV.Clear();

    /// <summary>
    /// Stops every load, frees every loaded asset (only those not marked <see cref="Asset.cached"/> unless
    /// <paramref name="containCache"/>) and empties the in-progress and failed tables. Stopped loads call nobody back.
    /// </summary>
    public void DisposeAll(bool containCache)
    {
        StopAllTasks();
        m_CurrentCount = 0;
        _generation++;
        foreach (var asset in m_LoadedKV.Values.Where(a => containCache || !a.cached).ToList())
        {
            DisposeAsset(asset);
        }

        m_LoadingAssets.Clear();
        m_LoadFailedKV.Clear();
    }

    private static void FreeObjects(Asset asset)
    {
        switch (asset.path)
        {
            case AssetPath.ShippedContent or AssetPath.PersistentData:
                DestroyNow(asset._sprite);
                DestroySprites(asset);
                DestroyNow(asset.texture);
                DestroyNow(asset.audioClip);
                asset.bytes = null;
                asset.text = null;
                break;
            case AssetPath.Resources:
                Unload(asset._sprite);
                Unload(asset.texture);
                Unload(asset.audioClip);
                DestroySprites(asset);
                asset.bytes = null;
                asset.text = null;
                break;
            default:
                // Assets of the cache root are only dropped from the table.
                break;
        }
    }

    private static void Unload(EngineObject? builtIn)
    {
        if (builtIn.Exists())
        {
            Resources.UnloadAsset(builtIn);
        }
    }

    private static void DestroySprites(Asset asset)
    {
        if (asset.sprites is { } sprites)
        {
            foreach (var sprite in sprites.Values)
            {
                DestroyNow(sprite);
            }
        }

        asset.sprites = null;
    }
}
