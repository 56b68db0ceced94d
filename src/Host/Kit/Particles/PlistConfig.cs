using System.Xml.Linq;
using Playhouse.Host.Kit.Components;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// Reads the property-list form of a particle emitter description: "plist/dict" holds key elements, each
/// followed by its value element. Keys match in any letter case; keys that are not parameters (texture file
/// and data, blend functions, positions) are skipped. The document type declaration is neither fetched nor obeyed.
/// </summary>
public static class PlistConfig
{
    /// <summary>The configuration <paramref name="plist"/> describes, starting from the defaults; without "plist/dict" it gives the defaults.</summary>
    /// <exception cref="System.Xml.XmlException">The text is not well-formed XML.</exception>
    /// <exception cref="FormatException">A parameter's number does not parse.</exception>
    public static Particle2DConfig ParsePlistConfig(string plist)
    {
        var document = ParticleKeys.Load(plist);
        var vo = new Particle2DConfig();
        var dict = document.Root is { Name.LocalName: "plist" } root ? root.Element("dict") : null;
        if (dict is null)
        {
            return vo;
        }

        foreach (var element in dict.Elements())
        {
            ParseXMLElement(vo, element);
        }

        return vo;
    }

    /// <summary>When <paramref name="config"/> is a key element, stores the number of the element after it under that key.</summary>
    /// <exception cref="FormatException">The number does not parse.</exception>
    public static void ParseXMLElement(Particle2DConfig vo, XElement config)
    {
        ArgumentNullException.ThrowIfNull(vo);
        ArgumentNullException.ThrowIfNull(config);
        if (string.Equals(config.Name.LocalName, "key", StringComparison.OrdinalIgnoreCase))
        {
            var key = config.Value.Trim().ToLowerInvariant();
            if (ParticleKeys.IsKnown(key) && config.ElementsAfterSelf().FirstOrDefault() is { } value)
            {
                ParticleKeys.Apply(vo, key, value.Value, value);
            }
        }

        ParticleKeys.Repair(vo);
    }
}
