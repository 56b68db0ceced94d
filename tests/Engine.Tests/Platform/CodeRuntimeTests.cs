/*
 * Checks how CodeRuntime accepts metadata images for libraries the app already has, and how it
 * loads whole modules from bytes. Accepted metadata is shared by the process, so it is cleared
 * before and after each test; loaded modules are not cleared, which is why the loading test makes
 * up a new assembly name per run. The images are the real core library, small ones built by
 * TestImages, or broken bytes. Bad metadata is reported by an error code, a bad module by an
 * exception.
 */
using System.Reflection;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class CodeRuntimeTests : IDisposable
{
    /// <summary>
    /// Read from the running runtime's own file, so its name and its module version id both match
    /// the loaded library, as Consistent mode demands.
    /// </summary>
    private static readonly byte[] CoreLibrary = File.ReadAllBytes(typeof(object).Assembly.Location);

    public CodeRuntimeTests() => CodeRuntime.ResetMetadata();

    public void Dispose() => CodeRuntime.ResetMetadata();

    [Fact]
    public void Metadata_OfALibraryTheAppHas_IsAcceptedOnce()
    {
        // The image's own assembly name is what gets registered: the file name says mscorlib, yet
        // the lookup below finds System.Private.CoreLib.
        Assert.Equal(LoadImageErrorCode.OK, CodeRuntime.LoadMetadataForAotAssembly(CoreLibrary, HomologousImageMode.SuperSet, "mscorlib.dll.bytes"));
        Assert.True(CodeRuntime.IsMetadataLoaded("System.Private.CoreLib"));

        using var log = new LogCapture();
        Assert.Equal(LoadImageErrorCode.HomologousAssemblyHasLoaded, CodeRuntime.LoadMetadataForAotAssembly(CoreLibrary, HomologousImageMode.SuperSet, "again.bytes"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("\"again.bytes\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Consistent_AcceptsTheVeryBuild_AndRejectsAnotherBuildThatSuperSetAccepts()
    {
        Assert.Equal(LoadImageErrorCode.OK, CodeRuntime.LoadMetadataForAotAssembly(CoreLibrary, HomologousImageMode.Consistent));

        // Same name as a loaded library, different module version id.
        var otherBuild = TestImages.Assembly(typeof(Application).Assembly.GetName().Name!);
        Assert.Equal(LoadImageErrorCode.InvalidHomologousMode, CodeRuntime.LoadMetadataForAotAssembly(otherBuild, HomologousImageMode.Consistent));
        // Succeeds only because the rejected attempt left nothing registered; otherwise the answer
        // would be HomologousAssemblyHasLoaded.
        Assert.Equal(LoadImageErrorCode.OK, CodeRuntime.LoadMetadataForAotAssembly(otherBuild, HomologousImageMode.SuperSet));
    }

    [Fact]
    public void Metadata_ForALibraryTheAppLacks_IsNotFound()
    {
        var image = TestImages.Assembly("Playhouse.NoSuchLibrary");
        Assert.Equal(LoadImageErrorCode.AotAssemblyNotFound, CodeRuntime.LoadMetadataForAotAssembly(image, HomologousImageMode.SuperSet));
    }

    [Fact]
    public void Metadata_OfAModuleWithoutManifest_IsNotImplemented()
    {
        // Without a manifest the image has no assembly name that could be matched to a library.
        var image = TestImages.ModuleWithoutManifest("Playhouse.Part");
        Assert.Equal(LoadImageErrorCode.NotImplemented, CodeRuntime.LoadMetadataForAotAssembly(image, HomologousImageMode.SuperSet));
    }

    [Fact]
    public void Metadata_WithAnUnknownMode_IsInvalidMode()
    {
        // The image itself is good, so the mode alone causes the refusal, and nothing may be
        // registered.
        Assert.Equal(LoadImageErrorCode.InvalidHomologousMode, CodeRuntime.LoadMetadataForAotAssembly(CoreLibrary, (HomologousImageMode)7));
        Assert.False(CodeRuntime.IsMetadataLoaded("System.Private.CoreLib"));
    }

    /// <summary>
    /// The cases fail at different depths: no bytes, no signature, a 64-byte header of "MZ" and
    /// zeros that leads nowhere, and a real library cut at 4096 bytes whose headers point past the
    /// end.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "empty", [] },
        { "text", "this is not an image"u8.ToArray() },
        { "dos header only", [(byte)'M', (byte)'Z', .. new byte[62]] },
        { "truncated library", CoreLibrary[..4096] },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Metadata_ThatIsNoImage_IsBadImageFormat_LoggedWithTheFileName(string what, byte[] bytes)
    {
        using var log = new LogCapture();

        var code = CodeRuntime.LoadMetadataForAotAssembly(bytes, HomologousImageMode.SuperSet, "System.Core.dll.bytes");

        Assert.Equal(LoadImageErrorCode.BadImageFormat, code);
        var line = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("\"System.Core.dll.bytes\"", line, StringComparison.Ordinal);
        Assert.Contains("BadImageFormat", line, StringComparison.Ordinal);
        // The quoted file name takes 23 characters and the code 14, so a line longer than 60 has
        // to say something more.
        Assert.True(line.Length > 60, $"no reason given for {what}: {line}");
    }

    [Fact]
    public void LoadModule_LoadsTheAssembly_AndRaisesModuleLoadedForItsTypes()
    {
        // An assembly name can be loaded just once here, so a fixed name would clash with an
        // earlier load in the same process.
        var assemblyName = "Playhouse.TestModule" + Guid.NewGuid().ToString("N");
        var bytes = TestImages.Assembly(assemblyName, "MainPage.TileView");
        Assembly? announced = null;
        void OnLoaded(Assembly assembly) => announced = assembly;
        CodeRuntime.ModuleLoaded += OnLoaded;
        try
        {
            var loaded = CodeRuntime.LoadModule(bytes, "Assembly-Gamecode.dll.bytes");

            Assert.Same(loaded, announced);
            Assert.Equal(assemblyName, loaded.GetName().Name);
            Assert.NotNull(loaded.GetType("MainPage.TileView", throwOnError: true));
            Assert.Contains(loaded, CodeRuntime.LoadedModules);

            // The same bytes under another file name are still refused, because the assembly name
            // counts. The message gives both names, so the offending file can be found.
            var again = Assert.Throws<InvalidOperationException>(() => CodeRuntime.LoadModule(bytes, "copy.bytes"));
            Assert.Contains(assemblyName, again.Message, StringComparison.Ordinal);
            Assert.Contains("\"copy.bytes\"", again.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The event is static: a handler left attached would go on receiving the modules of
            // later tests.
            CodeRuntime.ModuleLoaded -= OnLoaded;
        }
    }

    [Fact]
    public void LoadModule_OfAnAlreadyLoadedLibrary_ThrowsNamingIt()
    {
        // The test framework was loaded by the runtime and not through LoadModule, so the
        // duplicate check has to look beyond LoadedModules.
        var bytes = File.ReadAllBytes(typeof(FactAttribute).Assembly.Location);
        var error = Assert.Throws<InvalidOperationException>(() => CodeRuntime.LoadModule(bytes, "xunit.bytes"));
        Assert.Contains(typeof(FactAttribute).Assembly.GetName().Name!, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadModule_OfGarbage_ThrowsBadImageFormatNamingTheFile()
    {
        // Compared with a count taken beforehand, since other tests may already have loaded
        // modules.
        var loadedBefore = CodeRuntime.LoadedModules.Count;
        var error = Assert.Throws<BadImageFormatException>(() => CodeRuntime.LoadModule("MZ but nothing else"u8.ToArray(), "Assembly-Gamecode.dll.bytes"));

        Assert.Contains("\"Assembly-Gamecode.dll.bytes\"", error.Message, StringComparison.Ordinal);
        Assert.Equal(loadedBefore, CodeRuntime.LoadedModules.Count);
    }
}
