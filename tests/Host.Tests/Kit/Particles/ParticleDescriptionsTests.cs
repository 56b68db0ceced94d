/*
 * Checks that ParticleDescriptions.TryRead hands a description to the reader for its form, and
 * that unreadable text gives null and one warning instead of an exception. The readable cases
 * compare the result with a direct call of PexConfig or PlistConfig on the same text. The
 * unreadable cases pass short inline documents under one fixed name. Both open a LogCapture before
 * the call, so the warnings examined are those of the read.
 */
using Playhouse.Engine.Platform;
using Playhouse.Host.Kit.Particles;
using Playhouse.Host.Tests.Foundation.Util;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Particles;

public sealed class ParticleDescriptionsTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "TestData", "particles");

    [Theory]
    [InlineData("pex/sun.pex")]
    [InlineData("plist/cocos2d-js/qipao01.plist")]
    public void RealFiles_OfEitherForm_AreReadByTheirOwnReader(string file)
    {
        var text = File.ReadAllText(Path.Combine(Root, file));
        using var log = new LogCapture();

        var config = ParticleDescriptions.TryRead(file, text);

        Assert.NotNull(config);
        var expected = file.EndsWith(".pex", StringComparison.Ordinal) ? PexConfig.ParsePexConfig(text) : PlistConfig.ParsePlistConfig(text);
        Assert.Equal(expected.maxParticles, config.maxParticles);
        Assert.Equal(expected.speed, config.speed);
        Assert.Equal(expected.startColor, config.startColor);
        // Equality with the direct parse would also hold if the parser left its defaults
        // untouched; a speed other than the default shows that values came from the file.
        Assert.NotEqual(new Playhouse.Host.Kit.Components.Particle2DConfig().speed, config.speed);

        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The plist row is passed under a .pex name too, yet its expected reason is about the emitter
    /// type: the content, not the extension, decides how it is read.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "<particleEmitterConfig><speed value=\"fast\"/></particleEmitterConfig>", "\"speed\" on line 1 has the value \"fast\"" },
        { "<plist><dict><key>emitterType</key><real>7</real></dict></plist>", "\"emittertype\" is 7" },
        { "<particleEmitterConfig><speed value=\"1\"></particleEmitterConfig>", "not well-formed XML" },
        { "<TextureAtlas/>", "root element is \"TextureAtlas\"" },
        { "  ", "empty" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableDescription_GivesNoConfiguration_AndOneWarningNamingFileAndReason(string text, string reason)
    {
        using var log = new LogCapture();

        Assert.Null(ParticleDescriptions.TryRead("stars/broken.pex", text));

        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith("Particles>> \"stars/broken.pex\" cannot be read, the effect is left out: ", warning, StringComparison.Ordinal);
        Assert.Contains(reason, warning, StringComparison.Ordinal);
    }
}
