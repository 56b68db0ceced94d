/*
 * Turns named text values from a particle description into typed fields of a configuration,
 * through one static lookup table from key to setter. Apply finds the setter, Parse turns the text
 * into a float, and the setter converts units or limits and writes the field. Load builds the XML
 * tree with line positions, which Parse later uses to say where a bad value stands. Unreadable
 * numbers and unknown emitter types surface as FormatException, which ParticleDescriptions.TryRead
 * turns into a warning and a null result. The configuration passed in is changed in place, so
 * values applied before a failure stay in it.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Playhouse.Host.Kit.Components;

namespace Playhouse.Host.Kit.Particles;

/// <summary>
/// The parameter names both description forms share (lower case; vector and colour parts spelled out as the
/// property-list form has them) and how each number lands in a <see cref="Particle2DConfig"/>.
/// </summary>
internal static class ParticleKeys
{
    /// <summary>
    /// Factor for angles given in degrees, as the configuration holds radians: 180 becomes about
    /// 3.1416.
    /// </summary>
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>
    /// Keys match without regard to case. Angles and rotations change sign as well as unit, so
    /// "angle" 270 is stored as about -4.7124, while "rotatepersecond" changes only its unit: 90
    /// gives about 1.5708. Lifespan is held to at least 0.01, so a 0 in the description does not
    /// give a particle without life. Each colour setter replaces one channel and keeps the other
    /// three, so the parts may come in any order and a missing part keeps its earlier value.
    /// </summary>
    private static readonly Dictionary<string, Action<Particle2DConfig, float>> Setters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sourcepositionvariancex"] = static (c, v) => c.emitterXVariance = v,
        ["sourcepositionvariancey"] = static (c, v) => c.emitterYVariance = v,
        ["gravityx"] = static (c, v) => c.gravityX = v,
        ["gravityy"] = static (c, v) => c.gravityY = v,
        ["emittertype"] = static (c, v) => c.emitterType = ToEmitterType(v),
        ["particlelifespan"] = static (c, v) => c.lifespan = Math.Max(0.01f, v),
        ["particlelifespanvariance"] = static (c, v) => c.lifespanVariance = v,
        ["startparticlesize"] = static (c, v) => c.startSize = v,
        ["startparticlesizevariance"] = static (c, v) => c.startSizeVariance = v,
        ["finishparticlesize"] = static (c, v) => c.endSize = v,
        ["finishparticlesizevariance"] = static (c, v) => c.endSizeVariance = v,
        ["angle"] = static (c, v) => c.emitAngle = -v * DegreesToRadians,
        ["anglevariance"] = static (c, v) => c.emitAngleVariance = -v * DegreesToRadians,
        ["rotationstart"] = static (c, v) => c.startRotation = -v * DegreesToRadians,
        ["rotationstartvariance"] = static (c, v) => c.startRotationVariance = -v * DegreesToRadians,
        ["rotationend"] = static (c, v) => c.endRotation = -v * DegreesToRadians,
        ["rotationendvariance"] = static (c, v) => c.endRotationVariance = -v * DegreesToRadians,
        ["speed"] = static (c, v) => c.speed = v,
        ["speedvariance"] = static (c, v) => c.speedVariance = v,
        ["radialacceleration"] = static (c, v) => c.radialAcceleration = v,
        ["radialaccelvariance"] = static (c, v) => c.radialAccelerationVariance = v,
        ["tangentialacceleration"] = static (c, v) => c.tangentialAcceleration = v,
        ["tangentialaccelvariance"] = static (c, v) => c.tangentialAccelerationVariance = v,
        ["maxradius"] = static (c, v) => c.maxRadius = v,
        ["maxradiusvariance"] = static (c, v) => c.maxRadiusVariance = v,
        ["minradius"] = static (c, v) => c.minRadius = v,
        ["minradiusvariance"] = static (c, v) => c.minRadiusVariance = v,
        ["rotatepersecond"] = static (c, v) => c.rotatePerSecond = v * DegreesToRadians,
        ["rotatepersecondvariance"] = static (c, v) => c.rotatePerSecondVariance = v * DegreesToRadians,
        ["startcolorred"] = static (c, v) => c.startColor = c.startColor with { R = v },
        ["startcolorgreen"] = static (c, v) => c.startColor = c.startColor with { G = v },
        ["startcolorblue"] = static (c, v) => c.startColor = c.startColor with { B = v },
        ["startcoloralpha"] = static (c, v) => c.startColor = c.startColor with { A = v },
        ["startcolorvariancered"] = static (c, v) => c.startColorVariance = c.startColorVariance with { R = v },
        ["startcolorvariancegreen"] = static (c, v) => c.startColorVariance = c.startColorVariance with { G = v },
        ["startcolorvarianceblue"] = static (c, v) => c.startColorVariance = c.startColorVariance with { B = v },
        ["startcolorvariancealpha"] = static (c, v) => c.startColorVariance = c.startColorVariance with { A = v },
        ["finishcolorred"] = static (c, v) => c.endColor = c.endColor with { R = v },
        ["finishcolorgreen"] = static (c, v) => c.endColor = c.endColor with { G = v },
        ["finishcolorblue"] = static (c, v) => c.endColor = c.endColor with { B = v },
        ["finishcoloralpha"] = static (c, v) => c.endColor = c.endColor with { A = v },
        ["finishcolorvariancered"] = static (c, v) => c.endColorVariance = c.endColorVariance with { R = v },
        ["finishcolorvariancegreen"] = static (c, v) => c.endColorVariance = c.endColorVariance with { G = v },
        ["finishcolorvarianceblue"] = static (c, v) => c.endColorVariance = c.endColorVariance with { B = v },
        ["finishcolorvariancealpha"] = static (c, v) => c.endColorVariance = c.endColorVariance with { A = v },
        ["duration"] = static (c, v) =>
        {
            c.defaultDuration = v;
            // Zero or a negative duration means endless emission: -1 is stored as it is and also
            // turns looping on.
            if (v <= 0f)
            {
                c.isLooop = true;
            }
        },
        ["maxparticles"] = static (c, v) => c.maxParticles = (int)Math.Clamp(MathF.Floor(v), int.MinValue, int.MaxValue),
    };

    /// <summary>True when <paramref name="key"/> names a parameter.</summary>
    public static bool IsKnown(string key) => Setters.ContainsKey(key);

    /// <summary>
    /// Parses <paramref name="text"/> and stores it under <paramref name="key"/>. A text that is not a number is an
    /// error that names the key and where it stands; "NaN" leaves the parameter as it was.
    /// </summary>
    /// <exception cref="FormatException">The text is not a decimal number.</exception>
    public static void Apply(Particle2DConfig vo, string key, string? text, XObject where)
    {
        // The key is looked up before the text is parsed, so an unknown key is skipped even when
        // its text is not a number.
        if (!Setters.TryGetValue(key, out var set))
        {
            return;
        }

        var value = Parse(key, text, where);
        // The number parser accepts "NaN" as valid, so it has to be caught here, before it reaches
        // a setter.
        if (!float.IsNaN(value))
        {
            set(vo, value);
        }
    }

    /// <summary>Puts back the defaults of the parameters a broken value must not leave undefined.</summary>
    public static void Repair(Particle2DConfig vo)
    {
        // NaN compares unequal even to itself, so IsNaN is needed. The fallbacks in this method
        // repeat the field initialisers of Particle2DConfig and must change together with them.
        if (float.IsNaN(vo.endSizeVariance))
        {
            vo.endSizeVariance = 5f;
        }

        if (float.IsNaN(vo.lifespan))
        {
            vo.lifespan = 2f;
        }

        if (float.IsNaN(vo.lifespanVariance))
        {
            vo.lifespanVariance = 1.9f;
        }

        if (float.IsNaN(vo.minRadiusVariance))
        {
            vo.minRadiusVariance = 0f;
        }
    }

    /// <summary>Reads a description without fetching or obeying a document type declaration.</summary>
    public static XDocument Load(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Ignore skips a DOCTYPE line, which property lists commonly carry; the reader's default
        // setting would throw on it.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        // Without SetLineInfo the nodes carry no positions and the errors from Parse lose their
        // line number.
        return XDocument.Load(reader, LoadOptions.SetLineInfo);
    }

    private static float Parse(string key, string? text, XObject where)
    {
        // The invariant culture makes "0.5" read the same on every machine. "1e2" gives 100, while
        // "0,5", an empty text and null fall through to the exception.
        if (text is not null && float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        var line = where is IXmlLineInfo info && info.HasLineInfo() ? $" on line {info.LineNumber}" : string.Empty;
        throw new FormatException($"Particle description: \"{key}\"{line} has the value \"{text}\", which is not a decimal number.");
    }

    /// <summary>
    /// The cast drops the fraction before the match, so 1.9 counts as 1 (radial) and -0.5 as 0
    /// (gravity), while 2 throws.
    /// </summary>
    private static EmitterType ToEmitterType(float value) => (int)value switch
    {
        0 => EmitterType.GRAVITY,
        1 => EmitterType.RADIAL,
        _ => throw new FormatException(string.Create(CultureInfo.InvariantCulture,
            $"Particle description: \"emittertype\" is {value}; it must be 0 (gravity) or 1 (radial).")),
    };

    /// <summary>The colour parts in the order the descriptions spell them.</summary>
    public static readonly string[] ColorParts = ["red", "green", "blue", "alpha"];
}
