/*
 * Checks routines that hand a value back to the task waiting for them. A routine wraps an iterator
 * whose last yield is FrameRoutine.Return; a caller yields the routine, sleeps through its waits
 * and then reads Result. The log records each answer with the frame in which the caller resumed,
 * so the tests pin timing as well as values, and then cover stopping early and ending badly.
 */
using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Xunit;

namespace Playhouse.Engine.Tests.Tasks;

public sealed class FrameRoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    /// <summary>
    /// Initialisers run in order, so the host is in place before this object is created.
    /// </summary>
    private readonly FrameTaskTests.Runner _runner = new SceneObject("runner").AddComponent<FrameTaskTests.Runner>();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    private static IEnumerator Count(int frames, string answer)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        yield return FrameRoutine.Return(answer);
    }

    private IEnumerator Caller(FrameRoutine<string> routine)
    {
        yield return routine;
        // Reached only when the routine has ended with a result, so reading Result is allowed
        // here.
        _log.Add($"{routine.Result}@{Time.frameCount}");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void Result_ArrivesWhenTheRoutineEnds(int frames, int resumedAt)
    {
        var routine = FrameRoutine.Of<string>(Count(frames, "done"));
        _runner.StartTask(Caller(routine));
        // StartTask runs the first step at once, so with no frames to wait the result is there
        // before any Step. The caller still resumes a frame later, at 1; with three waits the
        // routine ends in frame 3 and the caller goes on in that same frame.
        Assert.Equal(frames == 0, routine.HasResult);
        _host.Step(frames + 2);
        Assert.Equal([$"done@{resumedAt}"], _log);
        Assert.True(routine.HasResult);
    }

    [Fact]
    public void NestedRoutines_PassWaitsThroughAndReturnInOrder()
    {
        IEnumerator Outer()
        {
            var inner = FrameRoutine.Of<string>(Count(2, "inner"));
            yield return inner;
            yield return Wait.Seconds(0.25f);
            yield return FrameRoutine.Return(inner.Result + "+outer");
        }

        var outer = FrameRoutine.Of<string>(Outer());
        _runner.StartTask(Caller(outer));
        _host.Step(10);
        // Frames last 0.1 s. The inner routine ends in frame 2 at 0.2 s, and waiting 0.25 s more
        // reaches 0.45 s, which frame 5 is the first to pass.
        Assert.Equal(["inner+outer@5"], _log);
    }

    [Fact]
    public void StoppingTheTask_DisposesTheInnerRoutine()
    {
        IEnumerator Guarded()
        {
            try
            {
                yield return Wait.Seconds(10f);
                yield return FrameRoutine.Return(1);
            }
            finally
            {
                _log.Add("finally");
            }
        }

        var routine = FrameRoutine.Of<int>(Guarded());
        var task = _runner.StartTask(routine);
        _host.Step(2);
        // A suspended iterator runs its finally block when it is disposed, so the stop has to
        // reach the wrapped iterator and not just the routine.
        _runner.StopTask(task);
        Assert.Equal(["finally"], _log);
        Assert.False(routine.HasResult);
        // Without a result, reading it throws instead of giving 0, which could pass for an answer.
        Assert.Throws<InvalidOperationException>(() => routine.Result);
    }

    [Fact]
    public void ARoutineWithoutAReturnOrOfTheWrongType_FailsItsTaskLoudly()
    {
        static IEnumerator NoReturn()
        {
            yield return null;
        }

        static IEnumerator WrongType()
        {
            yield return FrameRoutine.Return(42);
        }

        var none = FrameRoutine.Of<string>(NoReturn());
        var wrong = FrameRoutine.Of<string>(WrongType());
        var errors = new List<string>();
        void Record(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        Log.MessageLogged += Record;
        try
        {
            _runner.StartTask(Caller(none));
            _runner.StartTask(Caller(wrong));
            _host.Step(3);
        }
        finally
        {
            // Removed even when a step throws, so the handler does not go on listening during
            // other tests.
            Log.MessageLogged -= Record;
        }

        // The callers never get past their yield: a routine that fails takes the waiting task down
        // with it.
        Assert.Empty(_log);
        Assert.Contains(errors, e => e.Contains("ended without FrameRoutine.Return", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("returned a Int32 where a String was expected", StringComparison.Ordinal));
    }
}
