/*
 * Exercises the Util helpers that search and edit a tree of scene objects. The constructor builds
 * the same small tree anew for each test, on a headless host that Dispose shuts down. Marker is
 * the probe: its tag tells which object a lookup reached, its counter records disabling, and its
 * callback reports destruction. The lookups are expected to answer null for a missing path or
 * starting point instead of throwing.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.World;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class SceneGraphTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _root;
    private readonly SceneObject _panel;
    private readonly SceneObject _button;

    public SceneGraphTests()
    {
        // root ─ panel ─ button (Marker)
        //      └ sibling (Marker)
        _root = new SceneObject("root");
        _panel = Under(_root, "panel");
        _button = Under(_panel, "button");
        _button.AddComponent<Marker>().Tag = "button";
        Under(_root, "sibling").AddComponent<Marker>().Tag = "sibling";
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Child_FindsByRelativePath_FromObjectOrTransform()
    {
        Assert.Same(_button, Util.Child(_root, "panel/button"));
        Assert.Same(_button, Util.Child(_panel.Transform, "button"));
        // A path starts at direct children, so the grandchild is not found by its bare name.
        Assert.Null(Util.Child(_root, "button"));
        Assert.Null(Util.Child(_root, "panel/missing"));
        // The cast selects the overload, since a bare null would fit both the object and the
        // transform version.
        Assert.Null(Util.Child((SceneObject?)null, "panel"));
        Assert.Null(Util.Child((Transform?)null, "panel"));
    }

    [Fact]
    public void Peer_SearchesFromTheParent_AndARootHasNone()
    {
        // The search goes up from sibling to root and from there down to panel/button.
        Assert.Same(_button, Util.Peer(_root.Transform.Find("sibling")!.SceneObject, "panel/button"));
        Assert.Null(Util.Peer(_root, "panel"));
        Assert.Null(Util.Peer((SceneObject?)null, "panel"));
    }

    [Fact]
    public void Get_TakesTheComponentOfTheFoundObject_FromAnyStartingForm()
    {
        // The panel gets a marker of its own, with an empty tag, so a lookup that stopped at the
        // panel would not pass for the button's.
        var onPanel = _panel.AddComponent<Marker>();

        Assert.Equal("button", Util.Get<Marker>(_root, "panel/button")!.Tag);
        Assert.Equal("button", Util.Get<Marker>(_panel.Transform, "button")!.Tag);
        Assert.Equal("button", Util.Get<Marker>(onPanel, "button")!.Tag);
        Assert.Same(onPanel, Util.Get<Marker>(_root, "panel"));
        Assert.Null(Util.Get<Marker>(_root, "panel/button/none"));
        Assert.Null(Util.Get<Marker>((SceneObject?)null, "panel"));
        Assert.Null(Util.Get<Marker>((Transform?)null, "panel"));
        Assert.Null(Util.Get<Marker>((Component?)null, "panel"));
    }

    [Fact]
    public void Add_ReplacesEveryComponentOfThatKind_SoOnlyTheNewOneIsFound()
    {
        var first = _panel.AddComponent<Marker>();
        var second = _panel.AddComponent<Marker>();

        var added = Util.Add<Marker>(_panel.Transform);

        Assert.NotNull(added);
        // Both old markers are dead as soon as Add returns, without a host step in between.
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Equal([added], _panel.GetComponents<Marker>());
        Assert.Null(Util.Add<Marker>((SceneObject?)null));
    }

    [Fact]
    public void Enable_SwitchesTheBehaviour_AndIgnoresNone()
    {
        var marker = _button.GetComponent<Marker>()!;

        Util.Enable(marker, false);
        Assert.False(marker.Enabled);
        // Counting OnDisable proves that the behaviour was really switched off once, not just that
        // a flag changed.
        Assert.Equal(1, marker.Disables);
        Util.Enable(marker, true);
        Assert.True(marker.IsActiveAndEnabled);
        Util.Enable(null, true);
    }

    [Fact]
    public void Enable_SwitchesARenderer()
    {
        var renderer = _button.AddComponent<SpriteRenderer>();

        Util.Enable(renderer, false);
        Assert.False(renderer.IsActiveAndEnabled);
        Util.Enable(renderer, true);
        Assert.True(renderer.IsActiveAndEnabled);
    }

    [Fact]
    public void ClearChild_DestroysEveryChild_LastFirst_AndLeavesNone()
    {
        var order = new List<string>();
        var list = Under(_root, "list");
        foreach (var name in new[] { "a", "b", "c" })
        {
            // Each child reports its name to the shared list when it is destroyed, which makes the
            // order visible.
            Under(list, name).AddComponent<Marker>().Destroyed = order.Add;
        }

        Util.ClearChild(list.Transform);
        // One step passes before the checks, so destruction that waits for the frame has happened
        // as well.
        _host.Step();

        Assert.Equal(0, list.Transform.ChildCount);
        Assert.Equal(["c", "b", "a"], order);
        Assert.True(list.IsAlive);
        Util.ClearChild(null);
    }

    private static SceneObject Under(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    internal sealed class Marker : Behaviour
    {
        public string Tag { get; set; } = "";

        public int Disables { get; private set; }

        public Action<string>? Destroyed { get; set; }

        protected override void OnDisable() => Disables++;

        /// <summary>
        /// The name is read during destruction, so the owning object must still be reachable at
        /// that moment.
        /// </summary>
        protected override void OnDestroy() => Destroyed?.Invoke(SceneObject.Name);
    }
}
