/*
 * Checks that LoadDll reads its metadata files, verifies the signature of the game code module and
 * only then loads it. The constructor builds a temporary root with real assemblies copied as
 * metadata files and a fresh public key in the settings. A test then spoils one part, writes a
 * newly generated module, and calls Run, which activates the component in a headless host. Results
 * are read from the captured log, from LoadDll.ModuleLoaded and from the assemblies loaded in the
 * process.
 */
using System.Reflection;
using System.Reflection.Emit;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Launch;
using Playhouse.Host.Settings;
using Playhouse.Tests.Shared;
using Xunit;

namespace Playhouse.Host.Tests.Launch;

/// <summary>
/// These tests change process-wide state such as the application roots, the settings and the
/// runtime metadata. Classes in one xUnit collection do not run in parallel, which keeps them from
/// disturbing one another.
/// </summary>
[Collection(CodeRuntimeCollection.Name)]
public sealed class LoadDllTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ph-loaddll-").FullName;
    private readonly string _bytes;
    private readonly List<string> _log = [];
    private readonly (string Private, string Public) _keys = ModuleSignature.CreateKeyPair();

    public LoadDllTests()
    {
        CodeRuntime.ResetMetadata();
        Application.SetRoots(_root, Path.Combine(_root, "shipped"), Path.Combine(_root, "cache"));
        _bytes = Directory.CreateDirectory(Path.Combine(_root, "bytes")).FullName;
        ContextServices.Use(new BuildSettings { CodeSigningPublicKey = _keys.Public });
        // The names already end in .dll, so System.Linq.dll becomes System.Linq.dll.bytes. Real
        // assemblies are needed here because a file that is not an image is rejected with
        // BadImageFormat.
        foreach (var name in LoadDll.AOTMetaAssemblyFiles)
        {
            File.Copy(Locate(name), Path.Combine(_bytes, name + ".bytes"));
        }

        Log.MessageLogged += Record;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on filling its
        // log during later tests.
        Log.MessageLogged -= Record;
        CodeRuntime.ResetMetadata();
        Directory.Delete(_root, recursive: true);
    }

    private void Record(LogLevel level, string text) => _log.Add(text);

    [Fact]
    public void AllFilesPresent_NineMetadataLines_ThenTheSignedModuleLoads()
    {
        var (bytes, name) = MakeModule();
        Write(bytes, ModuleSignature.Sign(bytes, _keys.Private));
        Run();

        var lines = _log.Where(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).ToList();
        Assert.Equal(9, lines.Count);
        Assert.Equal("LoadMetadataForAOTAssembly:System.Private.CoreLib.dll. mode:SuperSet ret:OK", lines[0]);
        Assert.True(LoadDll.ModuleLoaded);
        Assert.Contains(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
    }

    [Fact]
    public void RejectedMetadata_IsOnlyLogged_TheModuleStillLoads()
    {
        File.WriteAllText(Path.Combine(_bytes, "System.Linq.dll.bytes"), "not an image");
        var (bytes, _) = MakeModule();
        Write(bytes, ModuleSignature.Sign(bytes, _keys.Private));
        Run();
        Assert.Contains("LoadMetadataForAOTAssembly:System.Linq.dll. mode:SuperSet ret:BadImageFormat", _log);
        Assert.True(LoadDll.ModuleLoaded);
    }

    [Theory]
    [InlineData("unsigned", "has no signature file")]
    [InlineData("tampered", "does not verify")]
    [InlineData("foreign-key", "does not verify")]
    [InlineData("no-key", "no code-signing public key is configured")]
    public void UntrustedModule_IsRefused(string kind, string expected)
    {
        var (bytes, name) = MakeModule();
        switch (kind)
        {
            case "unsigned":
                Write(bytes, null);
                break;
            case "tampered":
                // The signature is made before the byte changes. XOR with 0xFF inverts all eight
                // bits, so the module is sure to differ from what was signed.
                var signature = ModuleSignature.Sign(bytes, _keys.Private);
                bytes[^1] ^= 0xFF;
                Write(bytes, signature);
                break;
            case "foreign-key":
                Write(bytes, ModuleSignature.Sign(bytes, ModuleSignature.CreateKeyPair().PrivateKeyPem));
                break;
            default:
                // Replaces the settings from the constructor; the module is still signed properly,
                // so the absent public key is the only reason for refusal.
                ContextServices.Use(new BuildSettings());
                Write(bytes, ModuleSignature.Sign(bytes, _keys.Private));
                break;
        }

        Run();
        Assert.False(LoadDll.ModuleLoaded);
        Assert.Contains(_log, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
    }

    [Fact]
    public void MissingMetadataFile_EndsTheLoader()
    {
        File.Delete(Path.Combine(_bytes, "System.Text.Json.dll.bytes"));
        var (bytes, _) = MakeModule();
        Write(bytes, ModuleSignature.Sign(bytes, _keys.Private));
        Run();
        // Four lines are logged before the unreadable file stops the loader, so neither the
        // remaining metadata nor the correctly signed module is reached. A file that can be read
        // but is rejected does not stop it.
        Assert.Equal(4, _log.Count(l => l.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)));
        Assert.Contains(_log, l => l.Contains("cannot read", StringComparison.Ordinal) && l.Contains("System.Text.Json.dll.bytes", StringComparison.Ordinal));
        Assert.False(LoadDll.ModuleLoaded);
    }

    private void Run()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("loadDll");
        // Inactive from the start, so the first frame must not run the loader. The check after
        // that frame also makes sure that a true left in the static flag by an earlier test cannot
        // pass for this run's result.
        holder.SetActive(false);
        holder.AddComponent<LoadDll>();
        host.Step();
        Assert.False(LoadDll.ModuleLoaded);
        holder.SetActive(true);
        host.Step(2);
    }

    private void Write(byte[] module, byte[]? signature)
    {
        File.WriteAllBytes(Path.Combine(_bytes, LoadDll.GameCodeFile), module);
        // With null no .sig file is written, and none can be left over because xUnit creates a new
        // instance, and so a new root, for each test.
        if (signature is not null)
        {
            File.WriteAllBytes(Path.Combine(_bytes, LoadDll.GameCodeFile + ".sig"), signature);
        }
    }

    internal static (byte[] Bytes, string Name) MakeModule()
    {
        // A loaded assembly stays in the process after its test, so a unique name lets a test tell
        // whether its own module was loaded.
        var name = "Gamecode" + Guid.NewGuid().ToString("N");
        // Builds the image for saving without loading it, so the name appears among the loaded
        // assemblies only if LoadDll put it there.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        module.DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return (stream.ToArray(), name);
    }

    internal static string Locate(string fileName)
    {
        // The test output folder is searched first and wins; the folder of the core library
        // supplies the assemblies that are not copied beside the tests.
        foreach (var folder in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(object).Assembly.Location)! })
        {
            var path = Path.Combine(folder, fileName);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException($"No {fileName} next to the tests or in the runtime folder.");
    }
}
