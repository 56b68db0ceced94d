using System.Xml.Linq;
using Playhouse.Engine.Assets;
using Playhouse.Host.Kit.Components;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// Reads the element form of a particle emitter description: one element per parameter under
/// "particleEmitterConfig", its numbers in the attributes "value", "x"/"y" or "red"/"green"/"blue"/"alpha".
/// Names match in any letter case; elements that are not parameters (texture, blend functions) are skipped.
/// </summary>
public static class PexConfig
{
    private const string RootName = "particleemitterconfig";

    /// <summary>
    /// The configuration <paramref name="pex"/> describes, starting from the defaults; a document whose root is
    /// not "particleEmitterConfig" gives the defaults.
    /// </summary>
    /// <exception cref="System.Xml.XmlException">The text is not well-formed XML.</exception>
    /// <exception cref="FormatException">A parameter's number does not parse.</exception>
    public static Particle2DConfig ParsePexConfig(string pex)
    {
        var document = ParticleKeys.Load(pex);
        var vo = new Particle2DConfig();
        var root = document.Root;
        if (root is null || !string.Equals(root.Name.LocalName, RootName, StringComparison.OrdinalIgnoreCase))
        {
            return vo;
        }

        foreach (var element in root.Elements())
        {
            ParseXMLElement(vo, element);
        }

        return vo;
    }

    /// <summary>Stores the parameter one element describes into <paramref name="vo"/>.</summary>
    /// <exception cref="FormatException">A number does not parse.</exception>
    public static void ParseXMLElement(Particle2DConfig vo, XElement config)
    {
        ArgumentNullException.ThrowIfNull(vo);
        ArgumentNullException.ThrowIfNull(config);
        var name = config.Name.LocalName.ToLowerInvariant();
        switch (name)
        {
            case "sourcepositionvariance":
            case "gravity":
                Attribute(vo, config, name + "x", "x");
                Attribute(vo, config, name + "y", "y");
                break;
            case "startcolor":
            case "startcolorvariance":
            case "finishcolor":
            case "finishcolorvariance":
                foreach (var part in ParticleKeys.ColorParts)
                {
                    Attribute(vo, config, name + part, part);
                }

                break;
            default:
                if (ParticleKeys.IsKnown(name) && name is not ("sourcepositionvariancex" or "sourcepositionvariancey" or "gravityx" or "gravityy") && !name.Contains("color", StringComparison.Ordinal))
                {
                    Attribute(vo, config, name, "value");
                }

                break;
        }

        ParticleKeys.Repair(vo);
    }

    /// <summary>The blend factor of an OpenGL blend constant (0x300 … 0x307, 0, 1); any other value blends by source alpha.</summary>
    public static BlendFactor GetBlendFunc(int value) => value switch
    {
        0x300 => BlendFactor.SrcColor,
        0x301 => BlendFactor.OneMinusSrcColor,
        0x302 => BlendFactor.SrcAlpha,
        0x303 => BlendFactor.OneMinusSrcAlpha,
        0x304 => BlendFactor.DstAlpha,
        0x305 => BlendFactor.OneMinusDstAlpha,
        0x306 => BlendFactor.DstColor,
        0x307 => BlendFactor.OneMinusDstColor,
        0 => BlendFactor.Zero,
        1 => BlendFactor.One,
        _ => BlendFactor.SrcAlpha,
    };

    // A missing attribute leaves the parameter as it was.
    private static void Attribute(Particle2DConfig vo, XElement element, string key, string attribute)
    {
        var a = element.Attributes().FirstOrDefault(x => string.Equals(x.Name.LocalName, attribute, StringComparison.OrdinalIgnoreCase));
        if (a is not null)
        {
            ParticleKeys.Apply(vo, key, a.Value, a);
        }
    }
}
