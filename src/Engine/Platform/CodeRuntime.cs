using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Playhouse.Engine.Platform;

/// <summary>
/// The code runtime: takes supplementary metadata for the application's compiled libraries and loads
/// game code modules from bytes into the process. On .NET the just-in-time compiler needs no extra
/// metadata for generic code, so metadata images are checked (a managed image with an assembly manifest,
/// for a library the application has) and recorded, and the result code tells what was wrong.
/// Modules stay loaded for the life of the process. Thread safe.
/// </summary>
public static class CodeRuntime
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> MetadataLoaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<Assembly> Modules = [];

    /// <summary>
    /// Raised after a code module is loaded, on the loading thread, so that type registries can take its types.
    /// </summary>
    public static event Action<Assembly>? ModuleLoaded;

    /// <summary>The code modules loaded so far, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedModules
    {
        get
        {
            lock (Gate)
            {
                return [.. Modules];
            }
        }
    }

    /// <summary>True once metadata for the library named <paramref name="assemblyName"/> was accepted.</summary>
    public static bool IsMetadataLoaded(string assemblyName)
    {
        ArgumentNullException.ThrowIfNull(assemblyName);
        lock (Gate)
        {
            return MetadataLoaded.Contains(assemblyName);
        }
    }

    /// <summary>
    /// Takes supplementary metadata for a compiled library. Anything but <see cref="LoadImageErrorCode.OK"/>
    /// is also logged with <paramref name="name"/> (the file it came from) and what was wrong.
    /// </summary>
    /// <param name="bytes">The whole metadata image.</param>
    /// <param name="mode">How the image must relate to the compiled library.</param>
    /// <param name="name">Where the bytes came from, for the log; optional.</param>
    public static LoadImageErrorCode LoadMetadataForAotAssembly(byte[] bytes, HomologousImageMode mode, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (code, problem) = CheckMetadata(bytes, mode);
        if (code != LoadImageErrorCode.OK)
        {
            Log.Warning($"CodeRuntime: metadata {Display(name)} not loaded ({code}): {problem}");
        }

        return code;
    }

    /// <summary>
    /// Loads a code module from the bytes of its assembly into the process and raises <see cref="ModuleLoaded"/>.
    /// The caller is responsible for having verified where the bytes came from.
    /// </summary>
    /// <param name="bytes">The whole assembly image.</param>
    /// <param name="name">Where the bytes came from, for messages; optional.</param>
    /// <returns>The loaded assembly.</returns>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable .NET assembly.</exception>
    /// <exception cref="InvalidOperationException">An assembly of the same name is already loaded.</exception>
    /// <remarks>An exception of a <see cref="ModuleLoaded"/> handler passes to the caller; the module stays loaded and listed.</remarks>
    public static Assembly LoadModule(byte[] bytes, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var image = Inspect(bytes);
        if (image.Problem is not null)
        {
            throw new BadImageFormatException($"Code module {Display(name)} cannot be loaded: {image.Problem}.");
        }

        var simpleName = image.Name!.Name!;
        if (FindLoaded(simpleName) is { } existing)
        {
            throw new InvalidOperationException(
                $"Code module {Display(name)} cannot be loaded: an assembly named \"{simpleName}\" is already loaded ({existing.FullName}); a module is loaded once per process.");
        }

        Assembly assembly;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            assembly = AssemblyLoadContext.Default.LoadFromStream(stream);
        }
        catch (BadImageFormatException ex)
        {
            throw new BadImageFormatException($"Code module {Display(name)} cannot be loaded: {ex.Message}", ex);
        }
        catch (FileLoadException ex)
        {
            throw new InvalidOperationException($"Code module {Display(name)} cannot be loaded: {ex.Message}", ex);
        }

        lock (Gate)
        {
            Modules.Add(assembly);
        }

        Log.Debug($"CodeRuntime: loaded code module {assembly.GetName().Name} from {Display(name)}");
        ModuleLoaded?.Invoke(assembly);
        return assembly;
    }

    /// <summary>Forgets accepted metadata; for tests. Loaded modules cannot be unloaded and stay listed.</summary>
    internal static void ResetMetadata()
    {
        lock (Gate)
        {
            MetadataLoaded.Clear();
        }
    }

    private static (LoadImageErrorCode Code, string? Problem) CheckMetadata(byte[] bytes, HomologousImageMode mode)
    {
        if (mode is not (HomologousImageMode.Consistent or HomologousImageMode.SuperSet))
        {
            return (LoadImageErrorCode.InvalidHomologousMode, $"{(int)mode} is not a metadata mode (Consistent = 0, SuperSet = 1)");
        }

        var image = Inspect(bytes);
        if (image.Problem is not null)
        {
            return (image.IsModuleWithoutManifest ? LoadImageErrorCode.NotImplemented : LoadImageErrorCode.BadImageFormat, image.Problem);
        }

        var simpleName = image.Name!.Name!;
        var library = FindLoaded(simpleName) ?? TryLoadLibrary(image.Name);
        if (library is null)
        {
            return (LoadImageErrorCode.AotAssemblyNotFound, $"the application has no library named \"{simpleName}\"");
        }

        if (mode == HomologousImageMode.Consistent && library.ManifestModule.ModuleVersionId != image.ModuleVersionId)
        {
            return (LoadImageErrorCode.InvalidHomologousMode,
                $"Consistent mode needs the very build of \"{simpleName}\" the application has (module version {library.ManifestModule.ModuleVersionId}), this image is {image.ModuleVersionId}; load it as SuperSet");
        }

        lock (Gate)
        {
            if (!MetadataLoaded.Add(simpleName))
            {
                return (LoadImageErrorCode.HomologousAssemblyHasLoaded, $"metadata for \"{simpleName}\" was loaded before");
            }
        }

        return (LoadImageErrorCode.OK, null);
    }

    private static Assembly? FindLoaded(string simpleName)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase))
            {
                return assembly;
            }
        }

        return null;
    }

    // A library of the application that nothing has needed yet is found where the runtime would find it.
    private static Assembly? TryLoadLibrary(AssemblyName name)
    {
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(name.Name!));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static ImageInfo Inspect(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return ImageInfo.Bad("the file is empty");
        }

        try
        {
            // Read in place; the reader does not outlive this call.
            using var reader = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(bytes));
            if (!reader.HasMetadata)
            {
                return ImageInfo.Bad("it is a native image without .NET metadata");
            }

            var metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                return new ImageInfo(null, Guid.Empty, "it is a module without an assembly manifest", IsModuleWithoutManifest: true);
            }

            var assemblyName = metadata.GetAssemblyDefinition().GetAssemblyName();
            if (string.IsNullOrEmpty(assemblyName.Name))
            {
                return ImageInfo.Bad("its assembly manifest has no name");
            }

            var moduleVersionId = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            return new ImageInfo(assemblyName, moduleVersionId, null, IsModuleWithoutManifest: false);
        }
        catch (BadImageFormatException ex)
        {
            return ImageInfo.Bad($"it is not a .NET image ({ex.Message})");
        }
        catch (InvalidOperationException ex)
        {
            return ImageInfo.Bad($"it is not a .NET image ({ex.Message})");
        }
    }

    private static string Display(string? name) => string.IsNullOrEmpty(name) ? "(unnamed image)" : $"\"{name}\"";

    private readonly record struct ImageInfo(AssemblyName? Name, Guid ModuleVersionId, string? Problem, bool IsModuleWithoutManifest)
    {
        public static ImageInfo Bad(string problem) => new(null, Guid.Empty, problem, IsModuleWithoutManifest: false);
    }
}
