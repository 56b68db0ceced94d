using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Assets;

public sealed partial class ResManager
{
    /// <summary>
    /// One request of the resource manager and, once loaded, its result. Requests with the same root and url share
    /// one table entry (the key <see cref="pathName"/> + <see cref="url"/>), so a second request is answered with the
    /// first loaded object.
    /// </summary>
    public sealed class Asset
    {
        /// <summary>Name relative to the root: with extension for the file roots, the resource name for built-in resources.</summary>
        public string url;

        /// <summary>What to load.</summary>
        public AssetType type;

        /// <summary>Where to load from.</summary>
        public AssetPath path;

        /// <summary>The sprites of an atlas by sprite name.</summary>
        public Dictionary<string, Sprite>? sprites;

        /// <summary>The decoded texture.</summary>
        public Texture2D? texture;

        /// <summary>The decoded audio clip.</summary>
        public AudioClip? audioClip;

        /// <summary>The text of a <see cref="AssetType.Text"/> asset.</summary>
        public string? text;

        /// <summary>The bytes of a <see cref="AssetType.Bytes"/> asset.</summary>
        public byte[]? bytes;

        /// <summary>Mesh kind of the sprites the loader makes.</summary>
        public SpriteMeshType meshType;

        /// <summary>Decoded textures keep no readable copy of their pixels.</summary>
        public bool textureReadonly;

        /// <summary>Wrap mode given to <see cref="AssetType.Texture2D"/> results.</summary>
        public TextureWrapMode warpMode;

        /// <summary>Put the manager's search path between root and url.</summary>
        public bool useSearchPath;

        /// <summary>The asset survives <c>DisposeAll(false)</c> and scene changes.</summary>
        public bool cached;

        internal Sprite? _sprite;

        /// <summary>Creates a request.</summary>
        public Asset(string url, AssetType type = AssetType.Sprite, AssetPath path = AssetPath.ShippedContent, bool cached = false)
        {
            ArgumentNullException.ThrowIfNull(url);
            this.url = url;
            this.type = type;
            this.path = path;
            this.cached = cached;
            meshType = SpriteMeshType.FullRect;
            textureReadonly = true;
            warpMode = TextureWrapMode.Clamp;
            useSearchPath = true;
        }

        /// <summary>The single sprite; made over the whole texture on first read when only a texture is present.</summary>
        public Sprite? sprite
        {
            get
            {
                if (_sprite is null && texture.Exists())
                {
                    _sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
                }

                return _sprite;
            }
        }

        /// <summary>The member name of <see cref="path"/>; a value outside the known roots gives "Resources".</summary>
        public string pathName => GetPathName(path);

        /// <summary>The key of the manager's tables.</summary>
        internal string Key => pathName + url;

        /// <summary>A new sprite over the whole texture with the given pivot, or null without a texture.</summary>
        public Sprite? CreateSprite(Vector2 pivot)
            => texture.Exists() ? Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, 100f, 0, SpriteMeshType.FullRect) : null;

        /// <summary>Frees the asset through the resource manager (<see cref="DisposeAsset(Asset)"/>).</summary>
        public void Dispose() => Instance.DisposeAsset(this);

        /// <inheritdoc />
        public override string ToString() => $"{pathName}->{url} ({type})";
    }
}
