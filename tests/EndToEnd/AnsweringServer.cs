/*
 * Listens on a loopback port, answers requests on a background loop and counts them until Dispose
 * closes the listener. The constructor starts listening before it queues Serve, so Url can be
 * requested as soon as it returns.
 */
using System.Net;
using System.Net.Sockets;

namespace Playhouse.EndToEnd.Tests;

/// <summary>An HTTP server on a free loopback port that answers every request with one status code and counts them.</summary>
internal sealed class AnsweringServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly int _status;
    private int _requests;

    public AnsweringServer(int status)
    {
        _status = status;
        // Port 0 lets the system choose; leaving the block releases the port for the listener.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/remoteconfig.json";
        }

        // A listener prefix must end in a slash, so the file name is cut off.
        _listener.Prefixes.Add(Url[..(Url.LastIndexOf('/') + 1)]);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    public int Requests => Volatile.Read(ref _requests);

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which ends the loop.
                return;
            }

            Interlocked.Increment(ref _requests);
            context.Response.StatusCode = _status;
            context.Response.Close();
        }
    }
}
