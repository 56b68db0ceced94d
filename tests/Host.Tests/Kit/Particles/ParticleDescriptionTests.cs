/*
 * Checks that PexConfig and PlistConfig turn particle descriptions, written as XML elements or as
 * a property list, into the same Particle2DConfig fields. The Meaning table is the shared
 * reference: it pairs each lower-case key with the field it fills and the conversion it undergoes.
 * Emission and rotation angles are negated and turned into radians, while rotatepersecond is
 * converted without a sign change. The sample-file tests walk each file a second time with
 * XDocument and compare through that table, and the remaining tests feed small inline texts to pin
 * down single rules. A new parameter therefore needs a Meaning entry before the table-driven tests
 * cover it.
 */
using System.Globalization;
using System.Xml.Linq;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Host.Kit.Components;
using Playhouse.Host.Kit.Particles;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Particles;

public sealed class ParticleDescriptionTests
{
    /// <summary>
    /// Degrees to radians: 90 becomes about 1.5708.
    /// </summary>
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// Samples are looked up beside the test binaries, so they must be copied to the output
    /// directory at build time.
    /// </summary>
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "TestData", "particles");

    // What each key of a description means in the configuration, written out here once so that every sample
    // file's numbers can be checked against the parsed fields.
    private static readonly Dictionary<string, (Func<Particle2DConfig, float> Field, Func<float, float> Expected)> Meaning = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sourcepositionvariancex"] = (c => c.emitterXVariance, v => v),
        ["sourcepositionvariancey"] = (c => c.emitterYVariance, v => v),
        ["gravityx"] = (c => c.gravityX, v => v),
        ["gravityy"] = (c => c.gravityY, v => v),
        ["emittertype"] = (c => (float)c.emitterType, v => MathF.Truncate(v)),
        ["particlelifespan"] = (c => c.lifespan, v => Math.Max(0.01f, v)),
        ["particlelifespanvariance"] = (c => c.lifespanVariance, v => v),
        ["startparticlesize"] = (c => c.startSize, v => v),
        ["startparticlesizevariance"] = (c => c.startSizeVariance, v => v),
        ["finishparticlesize"] = (c => c.endSize, v => v),
        ["finishparticlesizevariance"] = (c => c.endSizeVariance, v => v),
        ["angle"] = (c => c.emitAngle, v => -v * Deg),
        ["anglevariance"] = (c => c.emitAngleVariance, v => -v * Deg),
        ["rotationstart"] = (c => c.startRotation, v => -v * Deg),
        ["rotationstartvariance"] = (c => c.startRotationVariance, v => -v * Deg),
        ["rotationend"] = (c => c.endRotation, v => -v * Deg),
        ["rotationendvariance"] = (c => c.endRotationVariance, v => -v * Deg),
        ["speed"] = (c => c.speed, v => v),
        ["speedvariance"] = (c => c.speedVariance, v => v),
        ["radialacceleration"] = (c => c.radialAcceleration, v => v),
        ["radialaccelvariance"] = (c => c.radialAccelerationVariance, v => v),
        ["tangentialacceleration"] = (c => c.tangentialAcceleration, v => v),
        ["tangentialaccelvariance"] = (c => c.tangentialAccelerationVariance, v => v),
        ["maxradius"] = (c => c.maxRadius, v => v),
        ["maxradiusvariance"] = (c => c.maxRadiusVariance, v => v),
        ["minradius"] = (c => c.minRadius, v => v),
        ["minradiusvariance"] = (c => c.minRadiusVariance, v => v),
        ["rotatepersecond"] = (c => c.rotatePerSecond, v => v * Deg),
        ["rotatepersecondvariance"] = (c => c.rotatePerSecondVariance, v => v * Deg),
        ["startcolorred"] = (c => c.startColor.R, v => v),
        ["startcolorgreen"] = (c => c.startColor.G, v => v),
        ["startcolorblue"] = (c => c.startColor.B, v => v),
        ["startcoloralpha"] = (c => c.startColor.A, v => v),
        ["startcolorvariancered"] = (c => c.startColorVariance.R, v => v),
        ["startcolorvariancegreen"] = (c => c.startColorVariance.G, v => v),
        ["startcolorvarianceblue"] = (c => c.startColorVariance.B, v => v),
        ["startcolorvariancealpha"] = (c => c.startColorVariance.A, v => v),
        ["finishcolorred"] = (c => c.endColor.R, v => v),
        ["finishcolorgreen"] = (c => c.endColor.G, v => v),
        ["finishcolorblue"] = (c => c.endColor.B, v => v),
        ["finishcoloralpha"] = (c => c.endColor.A, v => v),
        ["finishcolorvariancered"] = (c => c.endColorVariance.R, v => v),
        ["finishcolorvariancegreen"] = (c => c.endColorVariance.G, v => v),
        ["finishcolorvarianceblue"] = (c => c.endColorVariance.B, v => v),
        ["finishcolorvariancealpha"] = (c => c.endColorVariance.A, v => v),
        ["duration"] = (c => c.defaultDuration, v => v),
        ["maxparticles"] = (c => c.maxParticles, v => MathF.Floor(v)),
    };

    /// <summary>
    /// Hands over bare file names, which keeps machine paths out of the test case names, and sorts
    /// them because GetFiles promises no order.
    /// </summary>
    public static TheoryData<string> PexFiles() => [.. Directory.GetFiles(Path.Combine(Root, "pex"), "*.pex").Select(p => Path.GetFileName(p)).Order()];

    /// <summary>
    /// Samples sit in subfolders, so the relative path is kept: the test needs it to find the file
    /// again.
    /// </summary>
    public static TheoryData<string> PlistFiles() => [.. Directory.GetFiles(Path.Combine(Root, "plist"), "*.plist", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(Path.Combine(Root, "plist"), p)).Order()];

    [Theory]
    [MemberData(nameof(PexFiles))]
    public void ParsePexConfig_EverySampleFile_TakesEveryParameterOfTheFile(string file)
    {
        var text = File.ReadAllText(Path.Combine(Root, "pex", file));
        var config = PexConfig.ParsePexConfig(text);

        var checkedKeys = 0;
        foreach (var element in XDocument.Parse(text).Root!.Elements())
        {
            var name = element.Name.LocalName.ToLowerInvariant();
            foreach (var attribute in element.Attributes())
            {
                var part = attribute.Name.LocalName.ToLowerInvariant();
                // Builds the table key from element and attribute: <gravity x="3"/> gives
                // "gravityx", while <speed value="90"/> gives plain "speed".
                var key = part == "value" ? name : name + part;
                // Attributes outside the table, such as a texture name, are passed over before
                // Number could fail on their text.
                if (Meaning.TryGetValue(key, out var m))
                {
                    AssertClose(m.Expected(Number(attribute.Value)), m.Field(config), $"{file}: {key}");
                    checkedKeys++;
                }
            }
        }

        // Guards against an empty pass: if key building broke, no key would match and the loop
        // would assert nothing. The table holds 47 keys.
        Assert.True(checkedKeys >= 40, $"{file}: only {checkedKeys} parameters were recognised");
        Assert.True(config.isLooop);
    }

    /// <summary>
    /// Literal values back up the table-driven test, which would not notice a conversion that is
    /// wrong in both Meaning and the parser. The angle comes out negated, about -4.719 radians.
    /// </summary>
    [Fact]
    public void ParsePexConfig_Fire_GivesTheFilesValues()
    {
        var config = PexConfig.ParsePexConfig(File.ReadAllText(Path.Combine(Root, "pex", "fire.pex")));

        Assert.Equal(104.41f, config.emitterXVariance);
        Assert.Equal(90f, config.speed);
        Assert.Equal(2f, config.lifespan);
        Assert.Equal(1.9f, config.lifespanVariance);
        AssertClose(-270.37f * Deg, config.emitAngle, "angle");
        Assert.Equal(new Color(1f, 0.31f, 0f, 0.62f), config.startColor);
        Assert.Equal(new Color(1f, 0.31f, 0f, 0f), config.endColor);
        Assert.Equal(500, config.maxParticles);
        Assert.Equal(0f, config.endSizeVariance); // spelled FinishParticleSizeVariance in the file
        Assert.Equal(-1f, config.defaultDuration);
        Assert.Equal(EmitterType.GRAVITY, config.emitterType);
    }

    [Theory]
    [MemberData(nameof(PlistFiles))]
    public void ParsePlistConfig_EverySampleFile_TakesEveryParameterOfTheFile(string file)
    {
        var text = File.ReadAllText(Path.Combine(Root, "plist", file));
        var config = PlistConfig.ParsePlistConfig(text);

        // A property list stores each key and its value as neighbouring siblings, so the elements
        // are put in a list where the value of entry i is entry i + 1.
        var dict = XDocument.Parse(text, LoadOptions.None).Root!.Element("dict")!.Elements().ToList();
        // Ignores case like Meaning does; otherwise a key written as "maxParticles" would later be
        // taken for absent.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Stopping one short of the end means a final key with no value after it is never paired.
        // Value elements are visited too, but fail the "key" name test.
        for (var i = 0; i + 1 < dict.Count; i++)
        {
            if (dict[i].Name.LocalName == "key" && Meaning.TryGetValue(dict[i].Value, out var m))
            {
                AssertClose(m.Expected(Number(dict[i + 1].Value)), m.Field(config), $"{file}: {dict[i].Value}");
                seen.Add(dict[i].Value);
            }
        }

        // Keys a file leaves out keep the defaults.
        var defaults = new Particle2DConfig();
        // Comparing the untouched fields as well catches a parser that writes a value into the
        // wrong field, which the loop above would miss if the right field were also filled.
        foreach (var (key, m) in Meaning)
        {
            if (!seen.Contains(key))
            {
                AssertClose(m.Field(defaults), m.Field(config), $"{file}: absent {key}");
            }
        }

        // The limit is lower than for the element form because these files may leave keys out, as
        // emissionPart.plist does with gravityx.
        Assert.True(seen.Count >= 30, $"{file}: only {seen.Count} parameters were recognised");
    }

    [Fact]
    public void ParsePlistConfig_FileQuirks_AreRead()
    {
        var emission = Plist("cocos2d-x/emissionPart.plist");
        Assert.Equal(0f, emission.gravityX); // no gravityx key in the file
        Assert.Equal(225f, emission.speed); // an <integer> value
        Assert.Equal(100, emission.maxParticles);
        // A full turn of 360 degrees per second gives 2π, positive, unlike the negated angles.
        AssertClose(2f * MathF.PI, emission.rotatePerSecond, "rotatePerSecond 360");

        var phoenix = Plist("cocos2d-objc/Phoenix.plist"); // corrupt embedded texture is not our concern
        Assert.Equal(EmitterType.RADIAL, phoenix.emitterType);
        // Lifespan has a floor of 0.01, so a zero in the file never becomes a zero lifetime.
        Assert.Equal(0.01f, phoenix.lifespan); // 0 in the file
        Assert.Equal(285, phoenix.maxParticles);

        var comet = Plist("cocos2d-html5/Comet.plist"); // CRLF line ends
        Assert.Equal(120, comet.maxParticles);
        Assert.Equal(-276.32f, comet.gravityX);

        var ring = Plist("cocos2d-objc/ExplodingRing.plist");
        Assert.Equal(0.01f, ring.defaultDuration, 5);
        Assert.True(ring.isLooop); // a positive duration does not switch looping off
    }

    /// <summary>
    /// Each case parses a single fragment and reads one field. An angle of 90 gives -π/2 but
    /// rotatePerSecond of 90 gives +π/2; 499.9 particles are floored to 499; NaN, and elements that
    /// set no tested field, leave speed at its default of 100. Element and attribute names match in
    /// any case.
    /// </summary>
    [Theory]
    [InlineData("<angle value=\"90\"/>", "emitAngle", -MathF.PI / 2f)]
    [InlineData("<rotatePerSecond value=\"90\"/>", "rotatePerSecond", MathF.PI / 2f)]
    [InlineData("<particleLifespan value=\"0\"/>", "lifespan", 0.01f)]
    [InlineData("<PARTICLELIFESPAN value=\"3\"/>", "lifespan", 3f)]
    [InlineData("<pArTiClElIfEsPaN VALUE=\"4\"/>", "lifespan", 4f)]
    [InlineData("<maxParticles value=\"499.9\"/>", "maxParticles", 499f)]
    [InlineData("<duration value=\"2\"/>", "defaultDuration", 2f)]
    [InlineData("<gravity x=\"3\"/>", "gravityY", 0f)]
    [InlineData("<speed value=\"NaN\"/>", "speed", 100f)]
    [InlineData("<texture name=\"a.png\"/><blendFuncSource value=\"770\"/>", "speed", 100f)]
    public void ParsePexConfig_ElementRules(string elements, string field, float expected)
    {
        var config = PexConfig.ParsePexConfig($"<particleEmitterConfig>{elements}</particleEmitterConfig>");

        // Looks the field up by name, so renaming a field of Particle2DConfig breaks these cases
        // at run time rather than at compile time. Convert handles the boxed value whatever its
        // numeric type.
        var value = typeof(Particle2DConfig).GetField(field)!.GetValue(config);
        AssertClose(expected, Convert.ToSingle(value, CultureInfo.InvariantCulture), field);
        Assert.True(config.isLooop);
    }

    /// <summary>
    /// An emitter type of 1.7 is truncated to 1, which is RADIAL. The last key has no value
    /// element, and speed must stay at its default instead of causing an exception.
    /// </summary>
    [Fact]
    public void ParsePlistConfig_KeysInAnyCase_AndAKeyWithoutValue()
    {
        var config = PlistConfig.ParsePlistConfig(
            "<plist><dict><key>ParticleLifeSpan</key><real>3.5</real><key>EMITTERTYPE</key><real>1.7</real><key>speed</key></dict></plist>");

        Assert.Equal(3.5f, config.lifespan);
        Assert.Equal(EmitterType.RADIAL, config.emitterType);
        Assert.Equal(100f, config.speed);
    }

    /// <summary>
    /// Both parsers receive both texts, and neither root suits either of them. The second text
    /// shows that the root name is case-sensitive although keys are not: a speed of 1 under PLIST
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("<other><speed value=\"1\"/></other>")]
    [InlineData("<PLIST><dict><key>speed</key><real>1</real></dict></PLIST>")]
    public void Parse_WithoutTheExpectedRoot_GivesDefaults(string text)
    {
        var pex = PexConfig.ParsePexConfig(text);
        var plist = PlistConfig.ParsePlistConfig(text);

        Assert.Equal(100f, pex.speed);
        Assert.Equal(100f, plist.speed);
        Assert.Equal(500, pex.maxParticles);
    }

    [Fact]
    public void Parse_ANumberThatDoesNotParse_SaysWhichKeyAndLine()
    {
        var pex = Assert.Throws<FormatException>(() => PexConfig.ParsePexConfig("<particleEmitterConfig>\n<speed value=\"fast\"/>\n</particleEmitterConfig>"));
        Assert.Contains("\"speed\" on line 2", pex.Message, StringComparison.Ordinal);
        Assert.Contains("\"fast\"", pex.Message, StringComparison.Ordinal);

        var plist = Assert.Throws<FormatException>(() => PlistConfig.ParsePlistConfig("<plist><dict><key>maxParticles</key><string>lots</string></dict></plist>"));
        Assert.Contains("\"maxparticles\"", plist.Message, StringComparison.Ordinal);

        var type = Assert.Throws<FormatException>(() => PexConfig.ParsePexConfig("<particleEmitterConfig><emitterType value=\"3\"/></particleEmitterConfig>"));
        Assert.Contains("emittertype", type.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ParsePlistConfig_NeverFetchesTheDocumentType()
    {
        // A declaration pointing at an address that cannot answer: reading must not try.
        var text = "<?xml version=\"1.0\"?><!DOCTYPE plist SYSTEM \"http://127.0.0.1:9/none.dtd\"><plist><dict><key>speed</key><real>7</real></dict></plist>";

        // Getting 7 also proves that the declaration is accepted: a reader set to prohibit
        // document types would throw here.
        Assert.Equal(7f, PlistConfig.ParsePlistConfig(text).speed);
    }

    public static TheoryData<string> Keys() => [.. Meaning.Keys.Order()];

    /// <summary>
    /// Sets one key at a time in both forms, then checks its own field and that the other 46 still
    /// hold their defaults. For gravityx the inputs are &lt;gravity x="0.75"/&gt; and a gravityx
    /// key followed by 0.75. The emitter type needs a valid number, so it gets 1, and 7.75
    /// particles show the rounding down to 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void BothForms_StoreEachKeyInItsOwnField_WithItsSignAndUnit(string key)
    {
        // A value no default has, so that a wrong key, sign, unit or field shows.
        var number = key switch { "emittertype" => 1f, "maxparticles" => 7.75f, _ => 0.75f };
        var text = number.ToString(CultureInfo.InvariantCulture);
        // The two forms spell grouped keys differently, so the table key is usable as it stands
        // only in the property list.
        var (element, attribute) = PexSpelling(key);
        var forms = new Dictionary<string, Particle2DConfig>
        {
            ["pex"] = PexConfig.ParsePexConfig($"<particleEmitterConfig><{element} {attribute}=\"{text}\"/></particleEmitterConfig>"),
            ["plist"] = PlistConfig.ParsePlistConfig($"<plist><dict><key>{key}</key><real>{text}</real></dict></plist>"),
        };

        var defaults = new Particle2DConfig();
        foreach (var (form, config) in forms)
        {
            AssertClose(Meaning[key].Expected(number), Meaning[key].Field(config), $"{form}: {key}");
            foreach (var (other, m) in Meaning.Where(k => k.Key != key))
            {
                AssertClose(m.Field(defaults), m.Field(config), $"{form}: {key} changed {other}");
            }
        }
    }

    /// <summary>
    /// In the element form a part counts only as an attribute of its whole. Joining
    /// &lt;startColorRed value="0.5"/&gt; by name would give the valid key "startcolorred", yet the
    /// parser must ignore it. A whole with a plain value, such as startColor, names no part and is
    /// ignored too.
    /// </summary>
    [Theory]
    [InlineData("gravityX", "x")]
    [InlineData("sourcePositionVariancey", "value")]
    [InlineData("startColorRed", "value")]
    [InlineData("finishColorVarianceAlpha", "value")]
    [InlineData("startColor", "value")]
    public void ParsePexConfig_APartSpelledAsItsOwnElement_IsNotAParameter(string element, string attribute)
    {
        var config = PexConfig.ParsePexConfig($"<particleEmitterConfig><{element} {attribute}=\"0.5\"/></particleEmitterConfig>");

        var defaults = new Particle2DConfig();
        foreach (var (key, m) in Meaning)
        {
            AssertClose(m.Field(defaults), m.Field(config), $"{element}: {key}");
        }
    }

    [Theory]
    [InlineData("-1", true)]
    [InlineData("0", true)]
    [InlineData("2", false)]
    public void ParseXMLElement_ADurationOfZeroOrLess_Loops_APositiveOneLeavesLoopingAsItWas(string duration, bool loops)
    {
        // Looping starts switched off because a new configuration has it on, and a parser that did
        // nothing would then pass the cases expecting true.
        var pex = new Particle2DConfig { isLooop = false };
        var plist = new Particle2DConfig { isLooop = false };

        PexConfig.ParseXMLElement(pex, XElement.Parse($"<duration value=\"{duration}\"/>"));
        // The property list parser is given the key element and finds the value through its next
        // sibling, so the key must stay inside its dict; parsed alone it would have no value.
        PlistConfig.ParseXMLElement(plist, XElement.Parse($"<dict><key>duration</key><real>{duration}</real></dict>").Elements().First());

        Assert.Equal((loops, loops), (pex.isLooop, plist.isLooop));
    }

    /// <summary>
    /// NaN marks a parameter as undefined. Each parser fills the gaps even when the element it
    /// receives concerns something else, or is not a key at all, so the repair does not depend on
    /// which parameter was read.
    /// </summary>
    [Fact]
    public void ParseXMLElement_PutsBackTheDefaultsOfUndefinedParameters()
    {
        foreach (var parse in new Action<Particle2DConfig>[]
        {
            vo => PexConfig.ParseXMLElement(vo, XElement.Parse("<speed value=\"3\"/>")),
            vo => PlistConfig.ParseXMLElement(vo, XElement.Parse("<string>no key</string>")),
        })
        {
            var vo = new Particle2DConfig { endSizeVariance = float.NaN, lifespan = float.NaN, lifespanVariance = float.NaN, minRadiusVariance = float.NaN, minRadius = float.NaN };

            parse(vo);

            Assert.Equal((5f, 2f, 1.9f, 0f), (vo.endSizeVariance, vo.lifespan, vo.lifespanVariance, vo.minRadiusVariance));
            Assert.True(float.IsNaN(vo.minRadius)); // only those four have a default to fall back on
        }
    }

    /// <summary>
    /// 0x300 to 0x307 are the OpenGL blend factor constants, which descriptions carry in decimal:
    /// 770 is 0x302, source alpha. The small values 0, 1 and 5 are accepted too, with 5 giving the
    /// same factor as 0x302.
    /// </summary>
    [Theory]
    [InlineData(0x300, BlendFactor.SrcColor)]
    [InlineData(0x301, BlendFactor.OneMinusSrcColor)]
    [InlineData(0x302, BlendFactor.SrcAlpha)]
    [InlineData(0x303, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(0x304, BlendFactor.DstAlpha)]
    [InlineData(0x305, BlendFactor.OneMinusDstAlpha)]
    [InlineData(0x306, BlendFactor.DstColor)]
    [InlineData(0x307, BlendFactor.OneMinusDstColor)]
    [InlineData(0, BlendFactor.Zero)]
    [InlineData(1, BlendFactor.One)]
    [InlineData(5, BlendFactor.SrcAlpha)]
    public void GetBlendFunc_MapsGlConstants(int value, BlendFactor expected) => Assert.Equal(expected, PexConfig.GetBlendFunc(value));

    // The element form writes a vector or colour part as an attribute of the whole: gravityx is <gravity x="…"/>.
    private static (string Element, string Attribute) PexSpelling(string key)
    {
        // Longer names must come before their own prefixes: were "startcolor" tried first,
        // "startcolorvariancered" would split into "startcolor" and "variancered".
        foreach (var whole in new[] { "sourcepositionvariance", "gravity", "startcolorvariance", "startcolor", "finishcolorvariance", "finishcolor" })
        {
            // A colour part may have any length, as in "red" or "alpha", but other wholes take
            // exactly one more letter, x or y. The ordinal comparison relies on keys being lower
            // case, as they are in Meaning.
            if (key.StartsWith(whole, StringComparison.Ordinal) && key.Length > whole.Length && (whole.Contains("color", StringComparison.Ordinal) || key.Length == whole.Length + 1))
            {
                return (whole, key[whole.Length..]);
            }
        }

        return (key, "value");
    }

    private static Particle2DConfig Plist(string file) => PlistConfig.ParsePlistConfig(File.ReadAllText(Path.Combine(Root, "plist", file)));

    /// <summary>
    /// The invariant culture keeps "0.5" readable on machines whose decimal separator is a comma.
    /// </summary>
    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// The tolerance is relative above 1 and absolute below it: an expected 360 allows 0.036, an
    /// expected 0.01 allows 0.0001. NaN on either side fails, because comparisons with NaN are
    /// false.
    /// </summary>
    private static void AssertClose(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= 1e-4f * Math.Max(1f, MathF.Abs(expected)), $"{what}: expected {expected}, got {actual}");
}
