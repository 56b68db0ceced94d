using System.IO.Compression;
using System.Security.Cryptography;
using Playhouse.ContentTool.Tests.Support;
using Playhouse.Engine.Platform;

namespace Playhouse.ContentTool.Tests;

public sealed class SignatureTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private (string Private, string Public) KeyFiles()
    {
        var (privatePath, publicPath) = (_temp.Combine("studio.pem"), _temp.Combine("studio.pub.pem"));
        var (code, _, error) = Tool.Run("keygen", "--private", privatePath, "--public", publicPath);
        Assert.True(code == 0, error);
        return (privatePath, publicPath);
    }

    [Fact]
    public void ModuleSignature_VerifiesItsOwnSignature_AndRejectsTamperingOrAnotherKey()
    {
        var (privatePem, publicPem) = ModuleSignature.CreateKeyPair();
        var module = SampleSource.Files["bytes/Assembly-Gamecode.dll.bytes"];
        var signature = ModuleSignature.Sign(module, privatePem);

        Assert.True(ModuleSignature.Verify(module, signature, publicPem));

        var tampered = (byte[])module.Clone();
        tampered[^1] ^= 0x80;
        Assert.False(ModuleSignature.Verify(tampered, signature, publicPem));
        Assert.False(ModuleSignature.Verify(module, ModuleSignature.Sign(module, ModuleSignature.CreateKeyPair().PrivateKeyPem), publicPem));
        Assert.False(ModuleSignature.Verify(module, [], publicPem));
        Assert.False(ModuleSignature.Verify(module, [0x30, 0x03, 0x02, 0x01], publicPem));

        // DER as OpenSSL writes it: the same bytes verify through the platform's own API.
        using var key = ECDsa.Create();
        key.ImportFromPem(publicPem);
        Assert.True(key.VerifyData(module, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    [Fact]
    public void ModuleSignature_RefusesKeysItCannotUse()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<ArgumentException>(() => ModuleSignature.Verify([1], [1], p384.ExportSubjectPublicKeyInfoPem()));
        Assert.Throws<ArgumentException>(() => ModuleSignature.Verify([1], [1], "not a key"));
        Assert.Throws<ArgumentException>(() => ModuleSignature.Sign([1], ModuleSignature.CreateKeyPair().PublicKeyPem));
    }

    [Fact]
    public void Build_WithSigningKey_ShipsAVerifyingSignatureBesideTheModule()
    {
        var (privatePath, publicPath) = KeyFiles();
        var source = SampleSource.Write(_temp.Combine("source"));
        var server = _temp.Combine("server");
        var shipped = _temp.Combine("shipped");
        var (code, _, error) = Tool.Run("build", source, "--shipped", shipped, "--server", server, "--signing-key", privatePath);
        Assert.True(code == 0, error);
        Assert.DoesNotContain("not signed", error);

        var publicPem = File.ReadAllText(publicPath);
        var v12 = Path.Combine(server, "android", "test", "12");
        var module = File.ReadAllBytes(Path.Combine(v12, "bytes", "Assembly-Gamecode.dll.bytes"));
        var signature = File.ReadAllBytes(Path.Combine(v12, "bytes", "Assembly-Gamecode.dll.bytes.sig"));
        Assert.True(ModuleSignature.Verify(module, signature, publicPem));

        // The signature travels with the module: in the host's list and in bytes.zip.
        Assert.Contains("bytes/Assembly-Gamecode.dll.bytes.sig|" + Md5.Of(signature), File.ReadAllText(Path.Combine(v12, "mainapp.txt")));
        using (var zip = ZipFile.OpenRead(Path.Combine(shipped, "bytes.zip")))
        {
            Assert.NotNull(zip.GetEntry("bytes/Assembly-Gamecode.dll.bytes.sig"));
        }

        Assert.Equal(0, Tool.Run("verify", server, "--public-key", publicPath).Code);

        // An unchanged module keeps its signature file on the next build, so clients fetch nothing new.
        Assert.Equal(0, Tool.Run("build", source, "--shipped", shipped, "--server", server, "--signing-key", privatePath).Code);
        Assert.Equal(signature, File.ReadAllBytes(Path.Combine(v12, "bytes", "Assembly-Gamecode.dll.bytes.sig")));

        // A module changed after signing no longer verifies.
        var tampered = (byte[])module.Clone();
        tampered[100] ^= 0x01;
        File.WriteAllBytes(Path.Combine(v12, "bytes", "Assembly-Gamecode.dll.bytes"), tampered);
        File.WriteAllText(Path.Combine(v12, "mainapp.txt"), File.ReadAllText(Path.Combine(v12, "mainapp.txt")).Replace(Md5.Of(module), Md5.Of(tampered), StringComparison.Ordinal));
        var (verifyCode, output, _) = Tool.Run("verify", server, "--public-key", publicPath);
        Assert.Equal(1, verifyCode);
        Assert.Contains("MISMATCH android/test/12/bytes/Assembly-Gamecode.dll.bytes.sig: does not verify", output);
    }

    [Fact]
    public void Build_WithoutKey_WarnsThatTheModuleIsUnsigned()
    {
        var source = SampleSource.Write(_temp.Combine("source"));
        var (code, _, error) = Tool.Run("build", source, "--shipped", _temp.Combine("shipped"), "--server", _temp.Combine("server"));
        Assert.Equal(0, code);
        Assert.Contains("warning: " + Path.Combine(source, "bytes", "Assembly-Gamecode.dll.bytes") + ": not signed", error);
    }

    [Fact]
    public void Keygen_WritesAnOwnerOnlyPrivateKey_AndRefusesToOverwrite()
    {
        var (privatePath, publicPath) = KeyFiles();
        var privatePem = File.ReadAllText(privatePath);
        Assert.Contains("BEGIN PRIVATE KEY", privatePem);
        Assert.Equal(File.ReadAllText(publicPath).Trim(), ModuleSignature.PublicKeyOf(privatePem).Trim());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        }

        var (code, _, error) = Tool.Run("keygen", "--private", privatePath, "--public", publicPath);
        Assert.Equal(2, code);
        Assert.Contains(privatePath + ": exists", error);
        Assert.Equal(privatePem, File.ReadAllText(privatePath));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("public key")]
    public void Build_WithAnUnusableSigningKey_IsBadInputNamingTheFile(string kind)
    {
        var source = SampleSource.Write(_temp.Combine("source"));
        var key = _temp.Combine("key.pem");
        if (kind == "garbage")
        {
            File.WriteAllText(key, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        }
        else if (kind == "public key")
        {
            File.WriteAllText(key, ModuleSignature.CreateKeyPair().PublicKeyPem);
        }

        var (code, _, error) = Tool.Run("build", source, "--shipped", _temp.Combine("shipped"), "--server", _temp.Combine("server"), "--signing-key", key);

        Assert.Equal(2, code);
        Assert.Contains("error: " + key + ":", error);
        Assert.False(Directory.Exists(_temp.Combine("shipped")));
    }
}
