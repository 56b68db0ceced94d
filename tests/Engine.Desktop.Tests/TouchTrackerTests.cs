/*
 * Feeds successive frames of finger positions to a touch tracker and compares the samples it
 * writes to a caller-owned list. The tracker remembers which fingers were down, so each step of
 * the first test depends on the frames before it. Update adds to the list without emptying it,
 * which is why the test clears it between steps.
 */
using System.Numerics;
using Playhouse.Engine.Input;
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

public sealed class TouchTrackerTests
{
    [Fact]
    public void Update_FingersDownMovingAndLifting_GiveEdgesOncePerFinger()
    {
        var tracker = new TouchTracker();
        var output = new List<PointerSample>();

        tracker.Update([(3, new Vector2(10, 10))], output);
        Assert.Equal([PointerSample.Touch(3, new Vector2(10, 10), PointerPhase.Down)], output);

        output.Clear();
        tracker.Update([(3, new Vector2(12, 11)), (7, new Vector2(50, 50))], output);
        Assert.Equal(
            [PointerSample.Touch(3, new Vector2(12, 11), PointerPhase.Held), PointerSample.Touch(7, new Vector2(50, 50), PointerPhase.Down)],
            output);

        output.Clear();
        // Finger 3 is absent from this frame, so its Up follows the samples of the listed fingers
        // and carries its last reported position, (12, 11).
        tracker.Update([(7, new Vector2(55, 50))], output);
        Assert.Equal(
            [PointerSample.Touch(7, new Vector2(55, 50), PointerPhase.Held), PointerSample.Touch(3, new Vector2(12, 11), PointerPhase.Up)],
            output);

        output.Clear();
        // The list is not cleared between these two calls, so a second Up for finger 7 would show
        // as an extra sample.
        tracker.Update([], output);
        tracker.Update([], output);
        Assert.Equal([PointerSample.Touch(7, new Vector2(55, 50), PointerPhase.Up)], output);
        Assert.Equal(0, tracker.ActiveCount);
    }

    [Fact]
    public void Update_SameIdListedTwice_ReportsItOnce()
    {
        var tracker = new TouchTracker();
        var output = new List<PointerSample>();

        tracker.Update([(1, new Vector2(1, 1)), (1, new Vector2(2, 2))], output);

        Assert.Single(output);
    }
}
