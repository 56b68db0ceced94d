using System.Security.Cryptography;

namespace Playhouse.Engine.Platform;

/// <summary>
/// Detached signatures of game code modules: ECDSA over the NIST P-256 curve with SHA-256, the signature
/// stored DER-encoded (the ASN.1 SEQUENCE of r and s, as OpenSSL writes it) in a file named after the
/// module plus <see cref="SignatureSuffix"/>. Keys are PEM texts: a PKCS#8 ("PRIVATE KEY") or SEC1
/// ("EC PRIVATE KEY") private key for signing, a SubjectPublicKeyInfo ("PUBLIC KEY") for verifying.
/// Thread safe.
/// </summary>
public static class ModuleSignature
{
    /// <summary>File name of the game code module that must carry a signature.</summary>
    public const string GameCodeModuleName = "Assembly-Gamecode.dll.bytes";

    /// <summary>Appended to a module's file name to name its signature file.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The signature file name of a module file name ("x.dll.bytes" gives "x.dll.bytes.sig").</summary>
    public static string SignatureFileName(string moduleFileName)
    {
        ArgumentNullException.ThrowIfNull(moduleFileName);
        return moduleFileName + SignatureSuffix;
    }

    /// <summary>
    /// True when <paramref name="signature"/> is a valid signature of <paramref name="data"/> by the key
    /// whose public half is <paramref name="publicKeyPem"/>. A malformed or foreign signature is simply not
    /// valid; a key that cannot be read, or is not a P-256 key, is a configuration fault and throws.
    /// </summary>
    /// <exception cref="ArgumentException">The PEM text holds no usable P-256 public key.</exception>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        using var key = ImportKey(publicKeyPem, nameof(publicKeyPem), "public");
        if (signature.IsEmpty)
        {
            return false;
        }

        try
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            // Bytes that are not a DER sequence at all: not a signature by this key.
            return false;
        }
    }

    /// <summary>Checks that <paramref name="publicKeyPem"/> holds a usable P-256 key, so that a bad setting is found before the first module.</summary>
    /// <exception cref="ArgumentException">The PEM text holds no usable P-256 key.</exception>
    public static void CheckPublicKey(string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        using var key = ImportKey(publicKeyPem, nameof(publicKeyPem), "public");
    }

    /// <summary>Signs <paramref name="data"/> with the private key in <paramref name="privateKeyPem"/>; returns the DER signature.</summary>
    /// <exception cref="ArgumentException">The PEM text holds no usable P-256 private key.</exception>
    public static byte[] Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        using var key = ImportKey(privateKeyPem, nameof(privateKeyPem), "private");
        try
        {
            return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException ex)
        {
            throw new ArgumentException("The key cannot sign (is it a public key?): " + ex.Message, nameof(privateKeyPem), ex);
        }
    }

    /// <summary>Makes a new P-256 key pair; returns the private key as PKCS#8 PEM and the public key as SubjectPublicKeyInfo PEM.</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The public key PEM of a private key PEM, so that a signer can check what it made.</summary>
    /// <exception cref="ArgumentException">The PEM text holds no usable P-256 private key.</exception>
    public static string PublicKeyOf(string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        using var key = ImportKey(privateKeyPem, nameof(privateKeyPem), "private");
        return key.ExportSubjectPublicKeyInfoPem();
    }

    private static ECDsa ImportKey(string pem, string parameterName, string kind)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException($"Not a readable unencrypted EC {kind} key in PEM form: {ex.Message}", parameterName, ex);
        }

        ECParameters parameters;
        try
        {
            // Exporting the private part fails for a public key, which cannot sign.
            parameters = key.ExportParameters(includePrivateParameters: kind == "private");
        }
        catch (CryptographicException ex)
        {
            key.Dispose();
            throw new ArgumentException(kind == "private"
                ? $"The PEM text holds no private key (is it the public key?): {ex.Message}"
                : $"The EC {kind} key cannot be read: {ex.Message}", parameterName, ex);
        }

        if (!IsP256(parameters.Curve))
        {
            key.Dispose();
            throw new ArgumentException($"The {kind} key is not on the P-256 curve (key size {key.KeySize}).", parameterName);
        }

        return key;
    }

    private static bool IsP256(ECCurve curve)
    {
        var oid = curve.Oid;
        return curve.IsNamed && oid is not null
            && (oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value
                || string.Equals(oid.FriendlyName, "nistP256", StringComparison.OrdinalIgnoreCase)
                || string.Equals(oid.FriendlyName, "ECDSA_P256", StringComparison.OrdinalIgnoreCase));
    }
}
