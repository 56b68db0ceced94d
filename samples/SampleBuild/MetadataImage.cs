using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;

namespace Playhouse.SampleBuild;

/// <summary>
/// The supplementary metadata image of one compiled library, for the code loader's "bytes/NAME.dll.bytes": an
/// assembly manifest with the library's name and version and no code. The .NET runtime compiles generic code just
/// in time, so it needs no more than the manifest the loader checks; shipping the libraries themselves would put
/// megabytes into every content update. The image is the same bytes for the same library, so content digests stay.
/// </summary>
internal static class MetadataImage
{
    public static byte[] For(string libraryFile)
    {
        var name = libraryFile.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? libraryFile[..^4] : libraryFile;
        var version = VersionOf(name);
        var id = new Guid(SHA256.HashData(Encoding.UTF8.GetBytes(name + "/" + version)).AsSpan(0, 16));
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString(name + ".dll"), metadata.GetOrAddGuid(id), default, default);
        metadata.AddAssembly(metadata.GetOrAddString(name), version, default, default, 0, AssemblyHashAlgorithm.Sha1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var pe = new ManagedPEBuilder(
            PEHeaderBuilder.CreateLibraryHeader(),
            new MetadataRootBuilder(metadata),
            new BlobBuilder(),
            deterministicIdProvider: _ => new BlobContentId(id, 0x50484D44));
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }

    // The version of the library this tool runs with; the loader accepts a superset, so any version serves.
    private static Version VersionOf(string name)
    {
        try
        {
            return Assembly.Load(new AssemblyName(name)).GetName().Version ?? new Version(0, 0, 0, 0);
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return new Version(0, 0, 0, 0);
        }
    }
}
