using System.Text;
using Playhouse.Engine.Core;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>
/// The updater's world (roots, the fake content servers, the log) for testing one collaborator on its own: its
/// frame routines run on a plain runner object, and no updater is made.
/// </summary>
public abstract class CollaboratorTest : UpdaterTest
{
    private Runner? _runner;

    /// <summary>The first content server, as the updater's server record.</summary>
    internal ConfigUrls S1 => new(Server.Url("s1"), "/", string.Empty);

    internal ContentOperation Operation { get; } = new();

    internal StringBuilder WebUrl { get; } = new();

    /// <summary>Runs a routine to its end and returns its result; fails the test at the frame limit.</summary>
    internal T Await<T>(FrameRoutine<T> routine, int maxFrames = 3000)
    {
        var task = Start(routine);
        RunUntil(() => !task.IsRunning, maxFrames, "the routine to end");
        Assert.True(routine.HasResult, "the routine ended without a result");
        return routine.Result;
    }

    /// <summary>Starts a routine on the runner; the frames are run by the test.</summary>
    internal FrameTask Start(System.Collections.IEnumerator routine)
    {
        _runner ??= new SceneObject("runner").AddComponent<Runner>();
        return _runner.StartTask(routine);
    }

    /// <summary>Runs frame tasks and nothing else.</summary>
    internal sealed class Runner : Behaviour;
}
