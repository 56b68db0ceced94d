using System.Xml;
using Playhouse.Engine.Platform;
using Playhouse.Host.Kit.Components;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// Reads a particle emitter description in either form, for game code that takes descriptions from content: the
/// element form (root "particleEmitterConfig", <see cref="PexConfig"/>) or the property-list form (root "plist",
/// <see cref="PlistConfig"/>), told apart by the root element. A description that cannot be read is logged once,
/// with its name and the reader's reason, and gives no configuration, so the game goes on without that effect.
/// </summary>
public static class ParticleDescriptions
{
    /// <summary>
    /// The configuration <paramref name="text"/> describes, or null (with one warning naming
    /// <paramref name="name"/>) when it is not well-formed XML, is neither form, or holds a value the reader cannot read.
    /// </summary>
    public static Particle2DConfig? TryRead(string name, string? text)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (string.IsNullOrWhiteSpace(text))
        {
            return LeftOut(name, "the description is empty");
        }

        try
        {
            var root = ParticleKeys.Load(text).Root?.Name.LocalName ?? string.Empty;
            if (string.Equals(root, "plist", StringComparison.Ordinal))
            {
                return PlistConfig.ParsePlistConfig(text);
            }

            if (string.Equals(root, "particleEmitterConfig", StringComparison.OrdinalIgnoreCase))
            {
                return PexConfig.ParsePexConfig(text);
            }

            return LeftOut(name, $"its root element is \"{root}\", not \"particleEmitterConfig\" or \"plist\"");
        }
        catch (XmlException e)
        {
            return LeftOut(name, "it is not well-formed XML: " + e.Message);
        }
        catch (FormatException e)
        {
            return LeftOut(name, e.Message);
        }
    }

    private static Particle2DConfig? LeftOut(string name, string reason)
    {
        Log.Warning($"Particles>> \"{name}\" cannot be read, the effect is left out: {reason}");
        return null;
    }
}
