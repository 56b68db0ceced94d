/*
 * Checks the Util helpers that look up an object's events by name, list their handlers and
 * unsubscribe them. The nested Source supplies public, private and static events, and
 * DerivedSource adds nothing, so that an inherited event can be tried. Tests subscribe handlers,
 * call Util, then look at the handler list again or raise the events and count the calls.
 */
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class EventTests
{
    [Fact]
    public void GetObjectEventList_GivesTheSubscribedHandlers_OfPublicPrivateAndStaticEvents()
    {
        var source = new Source();
        Action first = () => { };
        Action second = () => { };
        source.Clicked += first;
        source.Clicked += second;
        source.SubscribeHidden(first);
        Source.Shared += first;
        try
        {
            Assert.Equal([first, second], Util.GetObjectEventList(source, nameof(Source.Clicked)));
            Assert.Equal([first], Util.GetObjectEventList(source, "Hidden"));
            Assert.Equal([first], Util.GetObjectEventList(source, nameof(Source.Shared)));
            // An event without handlers, an unknown name and a null object all give null, not an
            // empty list.
            Assert.Null(Util.GetObjectEventList(source, nameof(Source.Changed)));
            Assert.Null(Util.GetObjectEventList(source, "NoSuchEvent"));
            Assert.Null(Util.GetObjectEventList(null, nameof(Source.Clicked)));
        }
        finally
        {
            // The static event outlives this test, so the handler has to come off even when an
            // assert fails.
            Source.Shared -= first;
        }
    }

    [Fact]
    public void ClearEvents_UnsubscribesEveryHandler_OfThatEventOnly()
    {
        var source = new Source();
        var calls = 0;
        source.Clicked += () => calls++;
        source.Clicked += () => calls++;
        source.Changed += _ => calls += 100;

        Util.ClearEvents(source, nameof(Source.Clicked));
        source.RaiseAll();

        // Changed adds 100 and each Clicked handler adds 1, so exactly 100 means that Clicked lost
        // both handlers and Changed kept its one.
        Assert.Equal(100, calls);
        Assert.Null(Util.GetObjectEventList(source, nameof(Source.Clicked)));
        Util.ClearEvents(null, nameof(Source.Clicked));
        Util.ClearEvents(source, "NoSuchEvent");
    }

    [Fact]
    public void ClearEvents_EventDeclaredByABaseClass_IsFoundAndCleared()
    {
        // The field behind an event is private to the class that declares it, and reflection on
        // the derived type doesn't return a base class's private fields. The search must therefore
        // go up to the base class.
        var derived = new DerivedSource();
        derived.Clicked += () => { };

        Util.ClearEvents(derived, nameof(Source.Clicked));

        Assert.Null(Util.GetObjectEventList(derived, nameof(Source.Clicked)));
    }

    [Fact]
    public void ClearAllEvents_ClearsThePublicEvents_AndLeavesPrivateOnes()
    {
        var source = new Source();
        Action handler = () => { };
        source.Clicked += handler;
        source.Changed += _ => { };
        source.SubscribeHidden(handler);

        Util.ClearAllEvents(source);

        Assert.Null(Util.GetObjectEventList(source, nameof(Source.Clicked)));
        Assert.Null(Util.GetObjectEventList(source, nameof(Source.Changed)));
        Assert.Equal([handler], Util.GetObjectEventList(source, "Hidden"));
        Util.ClearAllEvents(null);
    }

    internal class Source
    {
        public static event Action? Shared;

        public event Action? Clicked;

        public event Action<int>? Changed;

        private event Action? Hidden;

        /// <summary>
        /// Code outside the class can't use += on a private event, so tests subscribe through this.
        /// </summary>
        public void SubscribeHidden(Action handler) => Hidden += handler;

        public void RaiseAll()
        {
            Clicked?.Invoke();
            Changed?.Invoke(1);
            Hidden?.Invoke();
            Shared?.Invoke();
        }
    }

    internal sealed class DerivedSource : Source
    {
    }
}
