/*
 * Checks EventBus, a static registry that maps event names to listeners and calls them in the
 * order they were added. The first listener of a name fixes its argument type, and other types are
 * refused until the name has no listeners left. Cleanup drops temporary listeners but keeps
 * permanent ones and those under marked names. Several tests change the bus from inside a listener
 * to settle what a running broadcast still calls. Error messages are collected from the log,
 * because a listener's exception doesn't reach the broadcaster.
 */
using Playhouse.Engine.Events;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Events;

public sealed class EventBusTests : IDisposable
{
    private readonly List<string> _errors = [];

    public EventBusTests()
    {
        // The log event outlives this instance, so Dispose has to unsubscribe the same method;
        // otherwise the errors of later tests would still be sent to this list.
        Log.MessageLogged += OnLogged;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
    }

    [Fact]
    public void Broadcast_CallsListenersOfTheNameInOrder_WithTheArgument()
    {
        var calls = new List<string>();
        EventBus.AddListener<int>("score", v => calls.Add("a" + v));
        EventBus.AddListener<int>("score", v => calls.Add("b" + v));
        EventBus.AddListener("ping", () => calls.Add("ping"));
        EventBus.AddListener<int>("other", v => calls.Add("other"));

        EventBus.Broadcast("score", 7);
        EventBus.Broadcast("ping");
        // Broadcasting a name without listeners is allowed, with or without an argument.
        EventBus.Broadcast("nobody-listens", "fine");
        EventBus.Broadcast("nobody-listens");

        Assert.Equal(["a7", "b7", "ping"], calls);
    }

    [Fact]
    public void RemoveListener_RemovesOneRegistration_AndFreesTheNameWhenEmpty()
    {
        var calls = 0;
        void Listener(string _) => calls++;
        // The same method is registered twice and counts as two registrations. Every mention of it
        // produces a delegate, so removal has to match by equality and must take away one
        // registration per call.
        EventBus.AddListener<string>("e", Listener);
        EventBus.AddListener<string>("e", Listener);

        Assert.True(EventBus.RemoveListener<string>("e", Listener));
        EventBus.Broadcast("e", "x");
        Assert.Equal(1, calls);

        Assert.True(EventBus.RemoveListener<string>("e", Listener));
        Assert.False(EventBus.RemoveListener<string>("e", Listener));
        Assert.Equal(0, EventBus.ListenerCount("e"));

        // With no listener left the name takes a listener of another type.
        EventBus.AddListener<int>("e", _ => calls += 10);
        EventBus.Broadcast("e", 1);
        // One call from before plus 10 from the new listener makes 11; a leftover string listener
        // would have changed the sum or refused the type.
        Assert.Equal(11, calls);
    }

    [Fact]
    public void ListenerOfAnotherType_IsRefusedWithBothTypesNamed()
    {
        EventBus.AddListener<int>("coins", _ => { });

        var add = Assert.Throws<EventBusException>(() => EventBus.AddListener<string>("coins", _ => { }));
        Assert.Contains("\"coins\"", add.Message, StringComparison.Ordinal);
        Assert.Contains("String", add.Message, StringComparison.Ordinal);
        Assert.Contains("Int32", add.Message, StringComparison.Ordinal);

        // A listener without an argument counts as another type too.
        Assert.Throws<EventBusException>(() => EventBus.AddListener("coins", () => { }));
        var wrongArgument = Assert.Throws<EventBusException>(() => EventBus.Broadcast("coins", "ten"));
        Assert.Contains("\"coins\"", wrongArgument.Message, StringComparison.Ordinal);
        Assert.Throws<EventBusException>(() => EventBus.Broadcast("coins"));
        // The refused additions must leave the existing registration untouched.
        Assert.Equal(1, EventBus.ListenerCount("coins"));
    }

    [Fact]
    public void Broadcast_OfADerivedReferenceType_ReachesBaseTypedListeners()
    {
        object? received = null;
        EventBus.AddListener<Exception>("failed", e => received = e);
        var argument = new InvalidOperationException("boom");

        // The type argument is inferred as InvalidOperationException, which a listener for
        // Exception can take. The declared type decides, not the object: passing the same instance
        // as object is refused further down.
        EventBus.Broadcast("failed", argument);
        Assert.Same(argument, received);

        // The other way round there is nothing to call the listener with.
        Assert.Throws<EventBusException>(() => EventBus.Broadcast<object>("failed", argument));
    }

    [Fact]
    public void Cleanup_KeepsOnlyPermanentListenersAndMarkedNames()
    {
        var calls = new List<string>();
        EventBus.AddListener("temp", () => calls.Add("temp"));
        EventBus.AddListener("mixed", () => calls.Add("mixed-temp"));
        EventBus.AddListener("mixed", () => calls.Add("mixed-kept"), permanent: true);
        // The mark is set before the name has a listener, so it belongs to the name and not to a
        // registration.
        EventBus.MarkPermanent("marked");
        EventBus.AddListener<int>("marked", v => calls.Add("marked" + v));

        EventBus.Cleanup();
        // A mark covers listeners added after it was set, and survives the clean-up itself.
        EventBus.AddListener<int>("marked", v => calls.Add("later" + v));
        EventBus.Cleanup();

        EventBus.Broadcast("temp");
        EventBus.Broadcast("mixed");
        EventBus.Broadcast("marked", 1);
        // "temp" and "mixed-temp" went in the first clean-up. The listener added between the two
        // clean-ups remains because its name is marked.
        Assert.Equal(["mixed-kept", "marked1", "later1"], calls);
        Assert.Equal(0, EventBus.ListenerCount("temp"));
        Assert.True(EventBus.IsPermanent("marked"));
    }

    [Fact]
    public void ListenersChangingTheBusDuringABroadcast_AddedWaitForTheNext_RemovedAreSkipped()
    {
        var calls = new List<string>();
        // Declared ahead of First, which refers to it, and assigned before the broadcast; First
        // needs this very delegate to remove it.
        Action? second = null;
        void Third() => calls.Add("third");
        void First()
        {
            calls.Add("first");
            EventBus.RemoveListener("go", second!);
            EventBus.RemoveListener("go", First);
            EventBus.AddListener("go", () => calls.Add("added"));
        }

        second = () => calls.Add("second");
        EventBus.AddListener("go", First);
        EventBus.AddListener("go", second);
        EventBus.AddListener("go", Third);

        EventBus.Broadcast("go");
        // First removes the second listener before its turn, so it is skipped, and the one just
        // added waits. First has also removed itself, which is why the next broadcast calls only
        // "third" and "added".
        Assert.Equal(["first", "third"], calls);

        calls.Clear();
        EventBus.Broadcast("go");
        Assert.Equal(["third", "added"], calls);
    }

    [Fact]
    public void CleanupDuringABroadcast_StopsTheDroppedListenersAtOnce()
    {
        var calls = new List<string>();
        EventBus.AddListener("scene", () =>
        {
            calls.Add("cleaner");
            EventBus.Cleanup();
        }, permanent: true);
        EventBus.AddListener("scene", () => calls.Add("temporary"));
        EventBus.AddListener("scene", () => calls.Add("kept"), permanent: true);

        // The cleaner runs first, as it was added first, and its Cleanup removes "temporary"
        // before the broadcast gets there. The two permanent listeners remain, which gives the
        // count of 2.
        EventBus.Broadcast("scene");

        Assert.Equal(["cleaner", "kept"], calls);
        Assert.Equal(2, EventBus.ListenerCount("scene"));
    }

    [Fact]
    public void ListenerThatThrows_IsLogged_AndTheOthersStillRun()
    {
        var calls = new List<int>();
        EventBus.AddListener<int>("tick", _ => throw new InvalidOperationException("listener fault"));
        // Registered after the throwing listener, so it receives the 3 only if the broadcast goes
        // on past the exception.
        EventBus.AddListener<int>("tick", calls.Add);

        EventBus.Broadcast("tick", 3);

        Assert.Equal([3], calls);
        // The fault is reported once, with the event's name and the exception's text, so the
        // failing listener can be traced.
        var error = Assert.Single(_errors);
        Assert.Contains("\"tick\"", error, StringComparison.Ordinal);
        Assert.Contains("listener fault", error, StringComparison.Ordinal);
    }

    private void OnLogged(LogLevel level, string message)
    {
        // Messages of other levels are dropped, so ordinary logging can't upset the check for a
        // single error.
        if (level == LogLevel.Error)
        {
            _errors.Add(message);
        }
    }
}
