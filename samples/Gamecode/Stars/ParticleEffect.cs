using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Host.Kit.Components;
using Playhouse.Host.Kit.Particles;

namespace Playhouse.Gamecode.Stars;

/// <summary>A particle effect of the bundle: its description file (".pex" or ".plist") and the picture of one particle.</summary>
public sealed class ParticleEffect
{
    /// <summary>The description's file name; the bundle holds it as a text asset named without the extension.</summary>
    public string description = string.Empty;

    /// <summary>The sprite asset of one particle.</summary>
    public string picture = string.Empty;

    /// <summary>The emitter configuration with its picture, or null (logged) when the description cannot be read.</summary>
    public Particle2DConfig? Read(ContentBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var text = bundle.LoadAsset<TextAsset>(Path.GetFileNameWithoutExtension(description))?.Text;
        var config = ParticleDescriptions.TryRead(description, text);
        if (config is not null)
        {
            config.sprite = bundle.LoadAsset<Sprite>(picture);
        }

        return config;
    }
}
