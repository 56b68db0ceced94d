/*
 * Shows that a RequestGate registered in the engine context holds requests back until its task
 * completes. The test picks a port where nothing listens, sends a request to it, and pumps for a
 * while to see that it stays pending. Only then does it start a small one-shot HTTP server and
 * open the gate. The order matters: a request let through early would be refused and end at once.
 */
using System.Net.Sockets;
using System.Text;
using Playhouse.Engine.Context;
using Playhouse.Engine.Network;
using Xunit;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Playhouse.Engine.Tests.Network;

public sealed class RequestGateTests
{
    /// <summary>
    /// A request sent before its server listens would be refused at once; behind a closed gate it waits on its
    /// worker, and goes to the server once the gate opens.
    /// </summary>
    [Fact]
    public async Task RequestSentBeforeTheServerListens_WaitsForTheGate_ThenIsAnswered()
    {
        using var scope = new EngineContext().Enter();
        // Asynchronous continuations keep SetResult from running the waiting request's work on the
        // test's own thread.
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        EngineContext.Current.Services.AddService(new RequestGate(opened.Task));
        var port = FreePort();

        using var request = WebRequest.Get($"http://127.0.0.1:{port}/late");
        var operation = request.SendWebRequest();
        // These 150 ms of pumping give a request that ignored its gate time to fail and be seen as
        // done.
        var until = DateTime.UtcNow.AddMilliseconds(150);
        while (DateTime.UtcNow < until)
        {
            WebRequestPump.RunPending();
            Thread.Sleep(1);
        }

        Assert.False(operation.IsDone, $"the request went ahead of its gate: {request.Error}");

        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Started without awaiting, so accepting runs alongside the pump below; it is awaited at
        // the end so that a fault in it fails the test.
        var answering = AnswerOnce(listener);
        opened.SetResult();
        Pump.Until(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("ok", request.DownloadHandler!.Text);
        await answering;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe closes on return, leaving the port
        // known but with no listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task AnswerOnce(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[4096];
        var seen = new StringBuilder();
        // An empty line ends the request headers, and a GET has no body after them. The headers
        // may come in several reads, so the whole text so far is searched each time.
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0)
            {
                return;
            }

            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        // Content-Length is 2 to match "ok"; any other number would make the client see a short or
        // a cut body.
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
    }
}
