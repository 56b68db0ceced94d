using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Content;

/// <summary>
/// Checks the game code module before it is replaced: the module and its signature as they will be after the
/// moves (the new copy where one replaces a file, the file on disk otherwise) must verify against the build's
/// code-signing key. A module that fails keeps the old one in place: the caller moves nothing, and the copies
/// that failed are removed so that no later pass takes them for complete.
/// </summary>
internal static class ModuleGate
{
    /// <summary>The game code module's path relative to the persistent root.</summary>
    public const string ModuleEntry = "bytes/" + ModuleSignature.GameCodeModuleName;

    /// <summary>Its signature's path relative to the persistent root.</summary>
    public const string SignatureEntry = ModuleEntry + ModuleSignature.SignatureSuffix;

    /// <summary>
    /// Null when the replacements leave a module that verifies, or touch neither the module nor its signature;
    /// otherwise what is wrong (the failing copies are deleted). <paramref name="replacementOf"/> gives, for a
    /// final path, the complete copy that is to replace it, or null.
    /// </summary>
    public static string? Problem(string root, Func<string, string?> replacementOf)
    {
        var module = Path.GetFullPath(Path.Join(root, ModuleEntry));
        var signature = Path.GetFullPath(Path.Join(root, SignatureEntry));
        var newModule = replacementOf(module);
        var newSignature = replacementOf(signature);
        if (newModule is null && newSignature is null)
        {
            return null;
        }

        var problem = Check(newModule ?? module, newSignature ?? signature);
        if (problem is not null)
        {
            foreach (var copy in new[] { newModule, newSignature })
            {
                if (copy is not null)
                {
                    ContentFiles.TryDelete(copy);
                }
            }
        }

        return problem;
    }

    private static string? Check(string modulePath, string signaturePath)
    {
        var key = BuildSettings.Current.CodeSigningPublicKey;
        if (string.IsNullOrWhiteSpace(key))
        {
            return $"no code-signing public key is configured, so the new game code module cannot be checked; {ModuleEntry} is kept as it is";
        }

        byte[] module;
        byte[] signature;
        try
        {
            module = File.Exists(modulePath) ? File.ReadAllBytes(modulePath) : [];
            signature = File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the new game code module cannot be read ({ex.Message}); {ModuleEntry} is kept as it is";
        }

        try
        {
            if (ModuleSignature.Verify(module, signature, key))
            {
                return null;
            }
        }
        catch (ArgumentException ex)
        {
            return $"the configured code-signing public key is unusable ({ex.Message}); {ModuleEntry} is kept as it is";
        }

        return signature.Length == 0
            ? $"the new game code module has no signature; {ModuleEntry} is kept as it is"
            : $"the signature of the new game code module does not verify with the build's key; {ModuleEntry} is kept as it is";
    }
}
