/*
 * Checks how scenes are loaded, replaced, added and refused. Two scenes are registered by name
 * before each test, each with a loader that creates a single named object, so finding that object
 * tells whether the scene is present. LoadNow takes effect within the call, while Load and
 * LoadAsync wait for the host to step frames.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Scenes;
using Xunit;

namespace Playhouse.Engine.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// scenes are registered.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public SceneManagerTests()
    {
        SceneManager.Register("A", s => Make("a-root"));
        SceneManager.Register("B", s => Make("b-root"));
    }

    public void Dispose() => _host.Dispose();

    private static void Make(string name) => _ = new SceneObject(name);

    [Fact]
    public void SingleLoad_ReplacesScene_KeptObjectsSurvive()
    {
        SceneManager.LoadNow("A");
        var kept = new SceneObject("manager");
        kept.KeepAcrossScenes();
        var aRoot = SceneObject.Find("a-root");
        Assert.NotNull(aRoot);

        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);
        SceneManager.Load("B");
        // Load has only queued the change: the old scene lives on until the next frame.
        Assert.True(aRoot.Exists());
        _host.Step();

        Assert.False(aRoot.Exists());
        Assert.True(kept.Exists());
        Assert.NotNull(SceneObject.Find("b-root"));
        Assert.Equal(["B"], loaded);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Additive_KeepsBoth_AndObjectsJoinTheLoadedScene()
    {
        SceneManager.LoadNow("A");
        SceneManager.LoadNow("B", LoadSceneMode.Additive);
        Assert.NotNull(SceneObject.Find("a-root"));
        var b = SceneObject.Find("b-root")!;
        // An object made by a loader belongs to the scene being loaded, even though A remains the
        // active one.
        Assert.Equal("B", b.Scene.Name);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.LoadedScenes.Count);
    }

    [Fact]
    public void LoadAsync_ReportsProgress_HoldsWithoutActivation()
    {
        var op = SceneManager.LoadAsync("B");
        op.AllowSceneActivation = false;
        // Progress stops at 0.9 while activation is held back, however many frames pass; the
        // loader has not run yet.
        _host.Step(3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(SceneObject.Find("b-root"));

        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneObject.Find("b-root"));
    }

    [Fact]
    public void UnknownScene_FailsTheOperation_WithoutTouchingTheCurrentOne()
    {
        SceneManager.LoadNow("A");
        var op = SceneManager.LoadAsync("Nope");
        _host.Step(3);
        Assert.True(op.IsDone);
        // A failed load is also done, so waiting for IsDone alone does not tell success from
        // failure.
        Assert.True(op.Failed);
        Assert.NotNull(SceneObject.Find("a-root"));
    }

    [Fact]
    public void Provider_SuppliesScenesByName()
    {
        // A provider answers null for a name it does not know and a loader for one it does.
        SceneManager.AddProvider(name => name == "FromBundle" ? s => Make("bundled") : null);
        Assert.True(SceneManager.CanLoad("FromBundle"));
        SceneManager.LoadNow("FromBundle");
        Assert.NotNull(SceneObject.Find("bundled"));
    }
}
