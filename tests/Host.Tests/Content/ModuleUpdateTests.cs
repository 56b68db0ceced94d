/*
 * Runs update passes that replace the game code module and checks that the new one reaches its
 * place only with a signature matching the configured public key. InstallHost writes a consistent
 * installed state, Serve publishes the next one, and UpdateGame runs between them and the checks
 * on disk. LoadModule then loads whatever is installed, which shows the module is usable and not
 * merely present. Loaded metadata and assemblies belong to the whole process, so metadata is reset
 * around each test, and modules are told apart by assembly name.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Host.Content;
using Playhouse.Host.Launch;
using Playhouse.Host.Settings;
using Playhouse.Host.Tests.Launch;
using Playhouse.Tests.Shared;
using Xunit;
using static Playhouse.Host.Tests.Content.Packages;

namespace Playhouse.Host.Tests.Content;

/// <summary>The game code module is checked against the build's key before an update pass moves it into place.</summary>
[Collection(CodeRuntimeCollection.Name)]
public sealed class ModuleUpdateTests : UpdaterTest
{
    private const string Module = ModuleGate.ModuleEntry;
    private const string Signature = ModuleGate.SignatureEntry;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case signs with its own key pair.
    /// </summary>
    private readonly (string Private, string Public) _keys = ModuleSignature.CreateKeyPair();

    public ModuleUpdateTests()
    {
        // Clears what an earlier test in this process may have loaded; Cleanup does the same for
        // the next one.
        CodeRuntime.ResetMetadata();
    }

    protected override void Cleanup()
    {
        CodeRuntime.ResetMetadata();
    }

    [Theory]
    [InlineData("module changed, old signature")]
    [InlineData("signed with another key")]
    [InlineData("signature garbled")]
    [InlineData("signature removed")]
    public void TamperedModuleOnTheServer_IsNotMovedIn_TheGoodOneStaysAndLoads(string tampering)
    {
        ContextServices.Use(BuildSettings.Current with { CodeSigningPublicKey = _keys.Public });
        var (good, goodName) = LoadDllTests.MakeModule();
        var goodSignature = ModuleSignature.Sign(good, _keys.Private);
        InstallHost(good, goodSignature);

        var (evil, _) = LoadDllTests.MakeModule();
        // The cases differ in what changes: the module alone, both files as a matching pair under
        // a foreign key, the signature alone, or a module with no signature served. The last arm
        // spells out the array type, from which the collection expressions above take theirs.
        var served = tampering switch
        {
            "module changed, old signature" => [(Module, evil), (Signature, goodSignature)],
            "signed with another key" => [(Module, evil), (Signature, ModuleSignature.Sign(evil, ModuleSignature.CreateKeyPair().PrivateKeyPem))],
            "signature garbled" => [(Module, good), (Signature, Bytes("not a signature"))],
            _ => new (string, byte[])[] { (Module, evil) },
        };
        // The page changes as well, so the test can show that a refused module holds back the rest
        // of the pass: the page stays at "page v1".
        Serve([("mainapp/page.abpack", Bytes("page v2")), .. served]);
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);
        RunFrames(5);

        // The recording slots stay filled, so completion is reported after the failure; "complete"
        // alone does not mean the pass succeeded.
        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        Assert.Equal(good, File.ReadAllBytes(InPersistent(Module)));
        Assert.Equal(goodSignature, File.ReadAllBytes(InPersistent(Signature)));
        Assert.Equal("page v1", ReadPersistent("mainapp/page.abpack"));
        // A refused module must not leave a copy with the "_" suffix next to the installed one.
        Assert.DoesNotContain(ContentFilesInPersistent(), f => f.StartsWith("bytes/Assembly-Gamecode", StringComparison.Ordinal) && f.EndsWith('_'));
        // Either message will do, because a missing signature is reported in different words from
        // one that does not match.
        Assert.Contains(Logged(LogLevel.Error), l => l.StartsWith("AppUpdateAndDownloader>> the signature", StringComparison.Ordinal) || l.StartsWith("AppUpdateAndDownloader>> the new game code module has no signature", StringComparison.Ordinal));
        Assert.Equal("update_fail", SentEvents()[^1].Split(' ')[0]);

        LoadModule();
        Assert.True(LoadDll.ModuleLoaded);
        // Assemblies stay loaded for the life of the process, so the check looks for this module's
        // own name.
        Assert.Contains(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == goodName);
    }

    [Fact]
    public void ProperlySignedNewModule_IsMovedIn()
    {
        ContextServices.Use(BuildSettings.Current with { CodeSigningPublicKey = _keys.Public });
        var (good, _) = LoadDllTests.MakeModule();
        InstallHost(good, ModuleSignature.Sign(good, _keys.Private));
        var (next, nextName) = LoadDllTests.MakeModule();
        // Same steps as the refused cases, but signed with the private half of the configured key,
        // which shows that the gate also opens.
        Serve([("mainapp/page.abpack", Bytes("page v2")), (Module, next), (Signature, ModuleSignature.Sign(next, _keys.Private))]);
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["complete mainapp"], Slots.Outcomes);
        Assert.Equal(next, File.ReadAllBytes(InPersistent(Module)));
        LoadModule();
        Assert.Contains(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == nextName);
    }

    [Fact]
    public void WithoutABuildKey_ANewModuleIsNotMovedIn()
    {
        var (good, _) = LoadDllTests.MakeModule();
        InstallHost(good, Bytes("sig"));
        var (next, _) = LoadDllTests.MakeModule();
        // Page and signature equal the installed ones, so the module is the only difference and
        // the missing key alone decides the outcome.
        Serve([("mainapp/page.abpack", Bytes("page v1")), (Module, next), (Signature, Bytes("sig"))]);
        var updater = Attach();

        updater.UpdateGame("mainapp", -1);
        RunUntil(() => Slots.Outcomes.Length > 0);

        Assert.Equal(["fail mainapp", "complete mainapp"], Slots.Outcomes);
        Assert.Equal(good, File.ReadAllBytes(InPersistent(Module)));
        Assert.Contains(Logged(LogLevel.Error), l => l.Contains("no code-signing public key is configured", StringComparison.Ordinal));
    }

    /// <summary>The host as a pass left it: the module, its signature, a page, the list, and the loader's metadata.</summary>
    private static void InstallHost(byte[] module, byte[] signature)
    {
        (string, byte[])[] files = [("mainapp/page.abpack", Bytes("page v1")), (Module, module), (Signature, signature)];
        foreach (var (path, data) in files)
        {
            WriteFile(InPersistent(path), data);
        }

        // The list is built from the bytes just written, so a pass sees as changed only what Serve
        // alters.
        WritePersistent("mainapp.txt", FileList(files));
        // These files are left out of the list; they are copied in for LoadDll, not for the update
        // pass.
        foreach (var name in LoadDll.AOTMetaAssemblyFiles)
        {
            WriteFile(InPersistent("bytes/" + name + ".bytes"), File.ReadAllBytes(LoadDllTests.Locate(name)));
        }
    }

    private void Serve((string Path, byte[] Data)[] files)
    {
        foreach (var (path, data) in files)
        {
            Server["s1"].Put(Root(3) + path, data);
        }

        // Digests are computed from the bytes actually served, tampered ones included. The list
        // therefore agrees with them, and only the signature can give the module away.
        Server["s1"].Put(Root(3) + "mainapp.txt", FileList(files));
    }

    private void LoadModule()
    {
        var holder = new SceneObject("loadDll");
        holder.AddComponent<LoadDll>();
        // The component gets two frames to do its loading before the test looks at the result.
        RunFrames(2);
    }
}
