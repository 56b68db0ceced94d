/*
 * Runs HttpRemoteConfigService against a loopback HttpListener that answers with the current _body
 * and _status, which a test changes before it fetches. Service instances within a test share one
 * folder, so a second instance plays the part of a restarted program. The tests follow the order
 * the service needs: fetch, then activate, then read.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Playhouse.Host.Services.RemoteConfig;
using Xunit;

namespace Playhouse.Host.Tests.Services.RemoteConfig;

public sealed class HttpRemoteConfigServiceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ph-rc-" + Guid.NewGuid().ToString("N"));
    private readonly HttpListener _listener = new();
    private readonly string _url;
    /// <summary>
    /// Holds one nested object and one string that itself contains escaped JSON. Both are read back
    /// as text: the object as JSON, the string with its escapes removed.
    /// </summary>
    private string _body = """{ "main_app_urls": { "urls": [ { "url": "http://a/" } ] }, "newest_version": "{\"newest_version\":false}" }""";
    private int _status = 200;

    public HttpRemoteConfigServiceTests()
    {
        var port = FreePort();
        _url = $"http://127.0.0.1:{port}/rc.json";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        // Must precede Serve, whose loop ends at once if the listener isn't listening.
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        // Closing also ends Serve, because its pending GetContextAsync then throws one of the
        // exceptions it catches.
        _listener.Close();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task FetchThenActivate_ValuesSurviveARestart_FailureKeepsThem()
    {
        var service = new HttpRemoteConfigService(_url, _folder);
        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);
        // A successful fetch alone doesn't publish the values; they appear after ActivateAsync.
        Assert.Equal(string.Empty, service.GetValue("newest_version"));
        Assert.True(await service.ActivateAsync());
        Assert.Equal("""{"newest_version":false}""", service.GetValue("newest_version"));
        Assert.StartsWith("{", service.GetValue("main_app_urls"), StringComparison.Ordinal);

        _status = 500;
        // The new instance reads the activated value from the folder before any fetch. After the
        // 500 it has nothing new to activate, so ActivateAsync answers false and the old value
        // stays.
        var next = new HttpRemoteConfigService(_url, _folder);
        Assert.Equal("""{"newest_version":false}""", next.GetValue("newest_version"));
        await next.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Failure, next.Info.LastFetchStatus);
        Assert.False(await next.ActivateAsync());
        Assert.Equal("""{"newest_version":false}""", next.GetValue("newest_version"));
    }

    [Fact]
    public async Task DocumentThatIsNotAnObject_IsAFailedFetch()
    {
        // Valid JSON, but an array at the root, so the fetch must fail although the server answers
        // 200.
        _body = "[1,2]";
        var service = new HttpRemoteConfigService(_url, _folder);
        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Failure, service.Info.LastFetchStatus);

        var none = new HttpRemoteConfigService(string.Empty, _folder);
        await none.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Failure, none.Info.LastFetchStatus);
    }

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
                return;
            }

            var bytes = Encoding.UTF8.GetBytes(_body);
            context.Response.StatusCode = _status;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The socket is released on return so that the
        // listener can bind to the same number.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
