/*
 * Pins down when behaviours receive their hooks and when scene objects appear to and vanish from
 * the engine. A HeadlessHost steps frames by hand, and a Recorder component writes down each hook
 * as a word, so a test compares whole call sequences. Create and enable run directly when a
 * component becomes active, while start, update and the rest wait for a stepped frame. Message
 * sending and lookup by name are covered as well.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Xunit;

namespace Playhouse.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// The test runner builds a new instance for every test, so each one starts with its own loop
    /// and no objects from another.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Its list can still be read after the component is destroyed, which is how the tests see the
    /// final calls. TransformTests uses this class too.
    /// </summary>
    internal sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void OnStart() => Calls.Add("start");

        protected override void OnUpdate() => Calls.Add("update");

        protected override void OnLateUpdate() => Calls.Add("late");

        protected override void OnPhysicsStep() => Calls.Add("physics");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnDestroy() => Calls.Add("destroy");

        protected override void OnFocusChanged(bool hasFocus) => Calls.Add(hasFocus ? "focus" : "blur");
    }

    [Fact]
    public void Hooks_RunInDocumentedOrder_StartOnce()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // No frame has run yet: adding a component to an active object calls both hooks before
        // AddComponent returns.
        Assert.Equal(["create", "enable"], r.Calls);

        _host.Step(2, 0.02f);
        // Physics steps come before the start phase, so the first step a behaviour sees is in its second frame.
        Assert.Equal(["create", "enable", "start", "update", "late", "physics", "update", "late"], r.Calls);
    }

    [Fact]
    public void InactiveObject_CreateWaitsForActivation_DestroyedGetsNoCalls()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        _host.Step();
        Assert.Empty(r.Calls);

        obj.SetActive(true);
        Assert.Equal(["create", "enable"], r.Calls);
        obj.SetActive(false);
        Assert.Equal("disable", r.Calls[^1]);

        obj.SetActive(true);
        EngineObject.DestroyNow(obj);
        // The second activation brings only enable, because create runs once. Destroying an active
        // object disables it first, and "start" is absent because no frame ran while it was
        // active.
        Assert.Equal(["create", "enable", "disable", "enable", "disable", "destroy"], r.Calls);
        Assert.False(obj.Exists());
        Assert.False(r.Exists());

        r.Calls.Clear();
        _host.Step(3, 0.02f);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void DisabledBehaviour_GetsCreateButNotEnableOrUpdate()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        // Create depends on the object being active, while enable, start and the updates also need
        // the behaviour's own flag, so activation below yields create alone.
        r.Enabled = false;
        obj.SetActive(true);
        _host.Step(1, 0.01f);
        Assert.Equal(["create"], r.Calls);

        r.Enabled = true;
        _host.Step(1, 0.01f);
        Assert.Equal(["create", "enable", "start", "update", "late"], r.Calls);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_ChildrenGoToo()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        _host.Step();

        EngineObject.Destroy(parent);
        // Destroy only schedules the removal, so the object still exists until the next frame has
        // run.
        Assert.True(parent.Exists());
        _host.Step();
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.Equal("destroy", r.Calls[^1]);
        // A count of zero proves that the child was released by the loop too, not merely marked as
        // destroyed.
        Assert.Equal(0, _host.Loop.ObjectCount);
    }

    [Fact]
    public void BehaviourAddedDuringUpdate_StartsNextFrame()
    {
        var obj = new SceneObject("a");
        Recorder? late = null;
        obj.AddComponent<Spawner>().Spawn = () => late = obj.AddComponent<Recorder>();
        _host.Step();
        // The recorder was added in the middle of a frame: create and enable ran at once, but it
        // has missed that frame's start phase and gets neither start nor update until the next
        // one.
        Assert.NotNull(late);
        Assert.Equal(["create", "enable"], late!.Calls);
        _host.Step();
        Assert.Equal(["create", "enable", "start", "update", "late"], late.Calls);
    }

    [Fact]
    public void FocusChange_ReachesActiveBehaviours()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        _host.Loop.SetFocus(false);
        _host.Step();
        _host.Loop.SetFocus(true);
        _host.Step();
        Assert.Contains("blur", r.Calls);
        // Update calls surround the focus entries, so the last of the two focus words is compared
        // instead of the last call.
        Assert.Equal("focus", r.Calls.Last(c => c is "focus" or "blur"));
    }

    [Fact]
    public void SendMessage_ReachesEveryComponentWithThatMethod_MissingIsNoError()
    {
        var obj = new SceneObject("a");
        var a = obj.AddComponent<Receiver>();
        var b = obj.AddComponent<Receiver>();
        obj.SendMessage("OnHit", "x");
        obj.SendMessage("Ping");
        // Methods are matched by name on each component, and a name that none of them has is
        // ignored without an error.
        obj.SendMessage("Nobody", 3);
        Assert.Equal(["hit:x", "ping"], a.Got);
        Assert.Equal(["hit:x", "ping"], b.Got);
    }

    [Fact]
    public void Find_ByNameAndPath_SkipsInactive()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("kid");
        child.Transform.SetParent(root.Transform);
        Assert.Same(child, SceneObject.Find("kid"));
        Assert.Same(child, SceneObject.Find("root/kid"));
        child.SetActive(false);
        // Deactivating the child hides it from both forms of lookup, even though its parent is
        // still active.
        Assert.Null(SceneObject.Find("kid"));
        Assert.Null(SceneObject.Find("root/kid"));
    }

    internal sealed class Spawner : Behaviour
    {
        public Action? Spawn { get; set; }

        protected override void OnUpdate()
        {
            Spawn?.Invoke();
            // Clearing the action limits it to one frame; otherwise the second step would add
            // another recorder and the test would examine that one instead.
            Spawn = null;
        }
    }

    internal sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = [];

        public void OnHit(string what) => Got.Add("hit:" + what);

        public void Ping() => Got.Add("ping");
    }
}
