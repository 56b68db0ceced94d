using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Launch;

/// <summary>
/// Loads the game code: supplementary metadata for the compiled libraries, then the game code module from
/// "bytes/" in the persistent root. Runs once per context, when its scene object is first activated. The module is loaded
/// only when its detached signature verifies against the build's code-signing public key.
/// </summary>
public sealed class LoadDll : Behaviour
{
    /// <summary>File name of the game code module under "bytes/".</summary>
    public const string GameCodeFile = ModuleSignature.GameCodeModuleName;

    /// <summary>
    /// The libraries that receive supplementary metadata, in order: core runtime, system library, query and
    /// collection extensions, the tweening facility (part of the engine), JSON, the content bundle archive
    /// support, the host's core types, the JSON text encoders and the image writer that paints textures to files.
    /// </summary>
    public static IReadOnlyList<string> AOTMetaAssemblyFiles { get; } =
    [
        "System.Private.CoreLib.dll",
        "System.Runtime.dll",
        "System.Linq.dll",
        "Playhouse.Engine.dll",
        "System.Text.Json.dll",
        "System.IO.Compression.dll",
        "Playhouse.Host.dll",
        "System.Text.Encodings.Web.dll",
        "StbImageWriteSharp.dll",
    ];

    private static readonly ContextLocal<bool> StartedOfContext = new();
    private static readonly ContextLocal<bool> ModuleLoadedOfContext = new();

    /// <summary>True once the game code module has been loaded by this context's loader.</summary>
    public static bool ModuleLoaded
    {
        get => ModuleLoadedOfContext.Value;
        private set => ModuleLoadedOfContext.Value = value;
    }

    /// <summary>Loads the metadata of every library; a file that cannot be read ends the loader (false).</summary>
    public static bool LoadMetadataForAOTAssemblies()
    {
        foreach (var name in AOTMetaAssemblyFiles)
        {
            var path = Path.Combine(Application.PersistentDataPath, "bytes", name + ".bytes");
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"LoadDll: cannot read \"{path}\": {ex.Message}");
                return false;
            }

            const HomologousImageMode mode = HomologousImageMode.SuperSet;
            var ret = CodeRuntime.LoadMetadataForAotAssembly(bytes, mode, name);
            Log.Debug($"LoadMetadataForAOTAssembly:{name}. mode:{mode} ret:{ret}");
        }

        return true;
    }

    /// <summary>Loads the metadata, then the signed game code module.</summary>
    public void StartGame()
    {
        if (started)
        {
            return;
        }

        started = true;
        if (!LoadMetadataForAOTAssemblies())
        {
            return;
        }

        var folder = Path.Combine(Application.PersistentDataPath, "bytes");
        var modulePath = Path.Combine(folder, GameCodeFile);
        var signaturePath = Path.Combine(folder, ModuleSignature.SignatureFileName(GameCodeFile));
        byte[] module;
        byte[] signature;
        try
        {
            module = File.ReadAllBytes(modulePath);
            signature = File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LoadDll: cannot read \"{modulePath}\": {ex.Message}");
            return;
        }

        if (!IsTrusted(module, signature, modulePath))
        {
            return;
        }

        try
        {
            CodeRuntime.LoadModule(module, GameCodeFile);
            ModuleLoaded = true;
            Log.Debug($"LoadDll: game code module loaded from \"{modulePath}\"");
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or IOException)
        {
            Log.Error($"LoadDll: the game code module \"{modulePath}\" could not be loaded: {ex.Message}");
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => StartGame();

    private static bool IsTrusted(byte[] module, byte[] signature, string modulePath)
    {
        var key = BuildSettings.Current.CodeSigningPublicKey;
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error($"LoadDll: no code-signing public key is configured; \"{modulePath}\" is not loaded.");
            return false;
        }

        bool valid;
        try
        {
            valid = ModuleSignature.Verify(module, signature, key);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"LoadDll: the configured code-signing public key is unusable ({ex.Message}); \"{modulePath}\" is not loaded.");
            return false;
        }

        if (!valid)
        {
            Log.Error(signature.Length == 0
                ? $"LoadDll: \"{modulePath}\" has no signature file; it is not loaded."
                : $"LoadDll: the signature of \"{modulePath}\" does not verify; the module is not loaded.");
        }

        return valid;
    }

    private static bool started
    {
        get => StartedOfContext.Value;
        set => StartedOfContext.Value = value;
    }
}
