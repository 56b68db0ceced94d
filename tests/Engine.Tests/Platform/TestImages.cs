using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Playhouse.Engine.Tests.Platform;

/// <summary>
/// Small assembly images written as bytes with System.Reflection.Metadata (no compiler involved), for
/// cases no assembly on disk shows: a name the process does not have, another build of a loaded
/// library, a module without a manifest, and a module that can be loaded once per test.
/// </summary>
internal static class TestImages
{
    /// <summary>An assembly <paramref name="assemblyName"/> with one public static class <paramref name="typeFullName"/>.</summary>
    public static byte[] Assembly(string assemblyName, string? typeFullName = null) => Build(assemblyName, typeFullName, withManifest: true);

    /// <summary>A module image with metadata but no assembly manifest (a .netmodule).</summary>
    public static byte[] ModuleWithoutManifest(string moduleName) => Build(moduleName, null, withManifest: false);

    private static byte[] Build(string name, string? typeFullName, bool withManifest)
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString(name + ".dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        if (withManifest)
        {
            metadata.AddAssembly(metadata.GetOrAddString(name), new Version(1, 0, 0, 0), default, default, default, AssemblyHashAlgorithm.Sha1);
        }

        var runtime = metadata.AddAssemblyReference(
            metadata.GetOrAddString("System.Runtime"),
            new Version(10, 0, 0, 0),
            default,
            metadata.GetOrAddBlob(new byte[] { 0xB0, 0x3F, 0x5F, 0x7F, 0x11, 0xD5, 0x0A, 0x3A }),
            default,
            default);
        var objectType = metadata.AddTypeReference(runtime, metadata.GetOrAddString("System"), metadata.GetOrAddString("Object"));

        var firstField = MetadataTokens.FieldDefinitionHandle(1);
        var firstMethod = MetadataTokens.MethodDefinitionHandle(1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, firstField, firstMethod);
        if (typeFullName is not null)
        {
            var dot = typeFullName.LastIndexOf('.');
            var ns = dot < 0 ? string.Empty : typeFullName[..dot];
            var typeName = typeFullName[(dot + 1)..];
            metadata.AddTypeDefinition(
                TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.BeforeFieldInit,
                metadata.GetOrAddString(ns),
                metadata.GetOrAddString(typeName),
                objectType,
                firstField,
                firstMethod);
        }

        var builder = new ManagedPEBuilder(
            PEHeaderBuilder.CreateLibraryHeader(),
            new MetadataRootBuilder(metadata),
            new BlobBuilder());
        var image = new BlobBuilder();
        builder.Serialize(image);
        return image.ToArray();
    }
}
