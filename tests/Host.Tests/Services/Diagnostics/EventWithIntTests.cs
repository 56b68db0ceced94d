/*
 * Checks EventWithInt, an event with two kinds of listeners: bindings that name a target object
 * and a method, and delegates added in code. PageButton carries the event and PageSwitcher records
 * the calls that reach it, so a test invokes the event and compares the recorded lists. The
 * constructor registers the assembly of both components, which the template needs to resolve their
 * "$type" names.
 */
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Host.Services.Diagnostics;
using Xunit;

namespace Playhouse.Host.Tests.Services.Diagnostics;

public sealed class EventWithIntTests : IDisposable
{
    private readonly ServiceTestRoot _root = new();
    private readonly HeadlessHost _host = new();

    public EventWithIntTests() => TypeRegistry.Register(typeof(PageSwitcher).Assembly);

    public void Dispose()
    {
        _host.Dispose();
        _root.Dispose();
    }

    [Fact]
    public void ListenersSetInATemplate_AreCalledByName_ThenTheOnesAddedInCode()
    {
        // Each "ref" names the child object, and the method is found by name on a component there.
        var root = Template.Parse(
            """
            { "name": "Buttons",
              "components": [ { "$type": "PageButton", "onSelect": { "listeners": [
                  { "target": { "ref": "Pages" }, "method": "ShowPage" },
                  { "target": { "ref": "Pages" }, "method": "Refresh" } ] } } ],
              "children": [ { "name": "Pages", "components": [ { "$type": "PageSwitcher" } ] } ] }
            """,
            "buttons.json").Instantiate();
        var button = root.GetComponent<PageButton>()!;
        var pages = root.GetComponentInChildren<PageSwitcher>()!;
        var inCode = new List<int>();
        button.onSelect.AddListener(inCode.Add);

        button.onSelect.Invoke(3);

        // ShowPage receives the value while Refresh takes no argument, so a binding works with
        // either signature.
        Assert.Equal(["ShowPage 3", "Refresh"], pages.Calls);
        Assert.Equal([3], inCode);
        // inCode.Add makes a new delegate here, but delegates with the same target and method
        // compare equal, so the listener is found.
        Assert.True(button.onSelect.RemoveListener(inCode.Add));
        button.onSelect.Invoke(4);
        Assert.Equal([3], inCode);
        Assert.Equal(["ShowPage 3", "Refresh", "ShowPage 4", "Refresh"], pages.Calls);
    }

    [Fact]
    public void Invoke_SkipsDestroyedTargets_AndLogsAListenerThatThrows()
    {
        var target = new SceneObject("Pages");
        var pages = target.AddComponent<PageSwitcher>();
        var gone = new SceneObject("Gone");
        gone.AddComponent<PageSwitcher>();
        // The destroyed target comes first on purpose: the second binding is reached only if the
        // first is skipped rather than ending the loop.
        var ev = new EventWithInt { listeners = [new EventBinding { target = gone, method = "ShowPage" }, new EventBinding { target = target, method = "ShowPage" }] };
        EngineObject.DestroyNow(gone);
        var after = 0;
        // Added before the recording listener, so after becomes 9 only if the exception does not
        // stop the rest.
        ev.AddListener(_ => throw new InvalidOperationException("listener broke"));
        ev.AddListener(v => after = v);

        ev.Invoke(9);

        Assert.Equal(["ShowPage 9"], pages.Calls);
        Assert.Equal(9, after);
        Assert.Contains(_root.Messages(LogLevel.Error), m => m.Contains("listener broke", StringComparison.Ordinal));
    }
}

public sealed class PageButton : Behaviour
{
    public EventWithInt onSelect = new();
}

public sealed class PageSwitcher : Behaviour
{
    public List<string> Calls { get; } = [];

    public void ShowPage(int index) => Calls.Add("ShowPage " + index);

    public void Refresh() => Calls.Add("Refresh");
}
