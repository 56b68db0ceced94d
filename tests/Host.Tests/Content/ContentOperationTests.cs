/*
 * Drives ContentOperation against the fake content server to check how Track, Release and Cancel
 * work on the same requests. One test cancels while a request is in flight, the other after its
 * request was released.
 */
using Playhouse.Engine.Network;
using Playhouse.Host.Content;
using Xunit;

namespace Playhouse.Host.Tests.Content;

/// <summary>The operation object: tracked requests end with its cancel; a cancelled operation stays cancelled.</summary>
public sealed class ContentOperationTests : CollaboratorTest
{
    [Fact]
    public void Cancel_AbortsEveryRequestInFlight_AndLaterRequestsEndAtOnce()
    {
        var hold = Server["s1"].HoldOn("slow.txt");
        Server["s1"].Put("slow.txt", "slow");
        var changes = new List<(IDisposable Request, bool Live)>();
        var op = new ContentOperation((r, live) => changes.Add((r, live)));
        var request = op.Track(WebRequest.Get(Server.Url("s1") + "slow.txt"));
        request.SendWebRequest();
        // Without this wait the cancel could come before the request reaches the server, and
        // nothing would be in flight.
        RunUntilHeld(hold, "the slow request");

        op.Cancel(logErrors: true);
        var late = op.Track(WebRequest.Get(Server.Url("s1") + "slow.txt"));

        Assert.True(op.IsCancelled);
        Assert.Equal("Request aborted", request.Error);
        // Tracking reports true and ending reports false, so even the late request gets both, in
        // that order.
        Assert.Equal([(request, true), (request, false), (late, true), (late, false)], changes.Select(c => (c.Request, c.Live)));
        hold.Release();
    }

    [Fact]
    public void Release_ForgetsARequest_SoTheCancelLeavesIt()
    {
        var op = new ContentOperation();
        var finished = op.Track(WebRequest.Get(Server.Url("s1") + "missing"));
        op.Release(finished);
        op.Cancel(logErrors: true);

        // The request was never sent, so an abort error here could only come from the cancel.
        Assert.NotEqual("Request aborted", finished.Error);
    }
}
