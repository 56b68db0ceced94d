using Playhouse.ContentTool.Source;
using Playhouse.Engine.Platform;

namespace Playhouse.ContentTool.Build;

/// <summary>
/// Gives the game code module "bytes/Assembly-Gamecode.dll.bytes" its detached signature
/// "bytes/Assembly-Gamecode.dll.bytes.sig", which then travels with it in "bytes.zip", the host's file
/// list and the server root.
/// </summary>
internal static class ModuleSigner
{
    public static readonly string ModulePath = ContentLayout.BytesFolder + "/" + ModuleSignature.GameCodeModuleName;
    public static readonly string SignaturePath = ModuleSignature.SignatureFileName(ModulePath);

    /// <summary>Reads a private key PEM file; every problem names the file.</summary>
    /// <exception cref="ContentSourceException">The file is missing, unreadable or holds no P-256 private key.</exception>
    public static string ReadPrivateKey(string path)
    {
        var full = Path.GetFullPath(path);
        string pem;
        try
        {
            pem = File.ReadAllText(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentSourceException(full + ": the signing key cannot be read: " + (ex is FileNotFoundException ? "not found" : ex.Message)) { IsUsage = true };
        }

        try
        {
            ModuleSignature.PublicKeyOf(pem);
        }
        catch (ArgumentException ex)
        {
            throw new ContentSourceException(full + ": not a usable signing key: " + ex.Message.Split(" (Parameter", 2)[0]) { IsUsage = true };
        }

        return pem;
    }

    /// <summary>Reads the app's public key PEM file; every problem names the file.</summary>
    /// <exception cref="ContentSourceException">The file is missing, unreadable or holds no P-256 public key.</exception>
    public static string ReadPublicKey(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var pem = File.ReadAllText(full);
            ModuleSignature.CheckPublicKey(pem);
            return pem;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new ContentSourceException(full + ": not a usable public key: " + (ex is FileNotFoundException ? "not found" : ex.Message.Split(" (Parameter", 2)[0])) { IsUsage = true };
        }
    }

    /// <summary>
    /// Null when the source's module carries a signature that verifies against <paramref name="publicKeyPem"/>
    /// (the key the app trusts), otherwise what the app will say about it.
    /// </summary>
    public static string? TrustProblem(ContentSource source, string publicKeyPem, string publicKeyPath)
    {
        var files = source.MainApp.Packages.First(p => p.Folder == ContentLayout.BytesFolder).Files;
        var module = files.FirstOrDefault(f => f.RelativePath == ModulePath);
        if (module is null)
        {
            return null;
        }

        var signature = files.FirstOrDefault(f => f.RelativePath == SignaturePath);
        if (signature is null)
        {
            return module.Origin + ": not signed; an app with the key " + Path.GetFullPath(publicKeyPath) + " refuses to load it (pass --signing-key)";
        }

        return ModuleSignature.Verify(ReadAll(module), ReadAll(signature), publicKeyPem)
            ? null
            : module.Origin + ": the module's signature does not verify against " + Path.GetFullPath(publicKeyPath)
              + "; an app with that key refuses to load the module (sign it with the matching private key)";
    }

    /// <summary>
    /// The source with the module's signature made by <paramref name="privateKeyPem"/> in its bytes package
    /// (replacing a signature file the source may hold). Null key: the source as it is, with a warning when
    /// the module goes out unsigned. ECDSA signatures differ at every signing, so a signature in
    /// <paramref name="earlierSignatures"/> (files of an earlier build) that still verifies for the module is
    /// kept: an unchanged module then keeps an unchanged signature file and clients fetch nothing.
    /// </summary>
    public static ContentSource Apply(ContentSource source, string? privateKeyPem, List<string> warnings, IEnumerable<string> earlierSignatures)
    {
        var bytes = source.MainApp.Packages.First(p => p.Folder == ContentLayout.BytesFolder);
        var module = bytes.Files.FirstOrDefault(f => f.RelativePath == ModulePath);
        if (module is null)
        {
            if (privateKeyPem is not null)
            {
                warnings.Add("no " + ModulePath + " in the source: nothing to sign");
            }

            return source;
        }

        if (privateKeyPem is null)
        {
            if (!bytes.Files.Any(f => f.RelativePath == SignaturePath))
            {
                warnings.Add(module.Origin + ": not signed (no --signing-key); the app refuses to load an unsigned game code module");
            }

            return source;
        }

        var data = ReadAll(module);
        var publicKey = ModuleSignature.PublicKeyOf(privateKeyPem);
        var signature = earlierSignatures.Where(File.Exists).Select(File.ReadAllBytes)
            .FirstOrDefault(earlier => ModuleSignature.Verify(data, earlier, publicKey))
            ?? ModuleSignature.Sign(data, privateKeyPem);
        if (!ModuleSignature.Verify(data, signature, publicKey))
        {
            throw new InvalidOperationException("The signature just made for " + ModulePath + " does not verify.");
        }

        var files = bytes.Files.Where(f => f.RelativePath != SignaturePath)
            .Append(ContentFile.FromBytes(SignaturePath, signature))
            .OrderBy(f => f.RelativePath, StringComparer.Ordinal)
            .ToList();
        var packages = source.MainApp.Packages.Select(p => p == bytes ? p with { Files = files } : p).ToList();
        return source with { MainApp = source.MainApp with { Packages = packages } };
    }

    private static byte[] ReadAll(ContentFile file)
    {
        using var stream = file.OpenRead();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
