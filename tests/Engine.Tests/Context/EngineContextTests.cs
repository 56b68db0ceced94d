/*
 * Checks that engine state reached through static members belongs to the current EngineContext
 * rather than to the whole process. A context becomes current through Enter, for the length of a
 * scope, or while a loop or host built on it runs a frame. Tasks started inside a scope carry its
 * context with them. The tests compare two contexts side by side and look for values that leak
 * from one to the other.
 */
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tweening;
using Xunit;

namespace Playhouse.Engine.Tests.Context;

public sealed class EngineContextTests
{
    /// <summary>
    /// The field is shared by all tests, but its list isn't: the factory makes a new one for each
    /// context that asks for the value.
    /// </summary>
    private static readonly ContextLocal<List<string>> Notes = new(static () => []);

    [Fact]
    public void TwoLoopsOnTwoThreads_ShareNoState()
    {
        // Both threads take each step together, so every write of one could be seen by the other if anything were shared.
        using var barrier = new Barrier(2);
        // Each thread writes only its own slot, and the slots are read after Join, so no lock is
        // needed.
        var results = new (int Width, string[] Logged, string Posted, float Tweened, string[] Notes)[2];

        void Run(int index)
        {
            using var host = new HeadlessHost(new EngineContext(), 0.1f);
            var logged = new List<string>();
            Log.MessageLogged += (_, message) => logged.Add(message);
            barrier.SignalAndWait();

            Screen.SetSize(100 + index, 100);
            Log.Info("loop " + index);
            Notes.Value.Add("note " + index);
            var value = 0f;
            // The targets differ, 10 for loop 0 and 20 for loop 1, so a tween driven by the wrong
            // loop would show in the result.
            Tween.To(() => value, v => value = v, 10f * (index + 1), 0.5f).SetEase(Ease.Linear);
            var posted = string.Empty;
            // The post comes from a pool thread, which must still reach this loop's queue. Waiting
            // makes sure that it is queued before the frames run.
            Task.Run(() => MainThread.Post(() => posted = "from loop " + index)).Wait();
            barrier.SignalAndWait();

            host.Step(10);
            barrier.SignalAndWait();
            results[index] = (Screen.Width, [.. logged], posted, value, [.. Notes.Value]);
        }

        var other = new Thread(() => Run(1));
        other.Start();
        Run(0);
        other.Join();

        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(100 + i, results[i].Width);
            Assert.Equal(["loop " + i], results[i].Logged);
            Assert.Equal("from loop " + i, results[i].Posted);
            Assert.Equal(10f * (i + 1), results[i].Tweened);
            Assert.Equal(["note " + i], results[i].Notes);
        }
    }

    [Fact]
    public void Tick_RunsInTheLoopsContext_AndGivesTheCallersBack()
    {
        var caller = EngineContext.Current;
        var context = new EngineContext();
        using var loop = new EngineLoop(context);
        var seen = new List<(EngineContext Context, EngineLoop? Loop)>();
        // The probe has to be created inside the scope to belong to this loop; Tick below is then
        // called from outside and must enter the context by itself.
        using (context.Enter())
        {
            new SceneObject("probe").AddComponent<Probe>().Updated = () => seen.Add((EngineContext.Current, EngineLoop.Current));
        }

        loop.Tick(0.1f);
        loop.Tick(0.1f);

        Assert.Equal([(context, loop), (context, loop)], seen);
        Assert.Same(caller, EngineContext.Current);
        Assert.NotSame(loop, EngineLoop.Current);
    }

    [Fact]
    public async Task Enter_LastsForItsScope_AndWorkStartedInsideKeepsTheContext()
    {
        var outer = EngineContext.Current;
        var inner = new EngineContext();
        Task<EngineContext> started;
        using (inner.Enter())
        {
            Assert.Same(inner, EngineContext.Current);
            // The task starts inside the scope but is awaited after it has closed, so it must have
            // captured the context at its start and kept it across the yield.
            started = Task.Run(async () =>
            {
                await Task.Yield();
                return EngineContext.Current;
            });
        }

        Assert.Same(outer, EngineContext.Current);
        Assert.Same(inner, await started);
    }

    [Fact]
    public void ContextLocal_StartsFreshInEveryContext()
    {
        Notes.Value.Add("here");
        var elsewhere = new EngineContext();
        using (elsewhere.Enter())
        {
            Assert.Empty(Notes.Value);
            Notes.Value.Add("there");
        }

        Assert.Equal(["here"], Notes.Value);
    }

    private sealed class Probe : Behaviour
    {
        public Action? Updated { get; set; }

        protected override void OnUpdate() => Updated?.Invoke();
    }
}
