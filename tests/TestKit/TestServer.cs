using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Playhouse.TestKit;

/// <summary>
/// An in-process HTTP server on 127.0.0.1 for tests: a map of paths to bodies (and optionally a folder behind it),
/// handlers for paths that answer in their own way, and faults per path — a status (for some requests or all), a
/// delay before the answer, a connection cut after some bytes, a hold until the test releases it — plus a status
/// for every request (a server that is down), and a log of every request. Paths start with "/" and are matched
/// without the query.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Countdown<int>> _statuses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TimeSpan> _delays = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Countdown<int>> _cuts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TestHold> _holds = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<TestRequest> _requests = new();
    private readonly string? _folder;
    private WebApplication? _app;

    private TestServer(string? folder) => _folder = folder is null ? null : Path.GetFullPath(folder);

    /// <summary>"http://127.0.0.1:PORT", without a closing "/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>A status every request gets while set (a server that is down).</summary>
    public int? Down { get; set; }

    /// <summary>Every request seen, in arrival order.</summary>
    public IReadOnlyList<TestRequest> Requests => [.. _requests];

    /// <summary>The paths of every request seen, in arrival order.</summary>
    public IReadOnlyList<string> Paths => [.. _requests.Select(r => r.Path)];

    /// <summary>Starts a server; with <paramref name="folder"/>, paths not put on it are served from that folder.</summary>
    public static async Task<TestServer> StartAsync(string? folder = null)
    {
        var server = new TestServer(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(server.ServeAsync);
        await app.StartAsync().ConfigureAwait(false);
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        server._app = app;
        return server;
    }

    /// <summary>A base URL on which nothing listens: every request to it is refused.</summary>
    public static string ClosedUrl()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>The URL of a path ("/a/b.txt").</summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/>.</summary>
    public void Put(string path, byte[] body) => _files[path] = body;

    /// <summary>Serves <paramref name="text"/> as UTF-8 at <paramref name="path"/>.</summary>
    public void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Stops serving a path.</summary>
    public void Remove(string path) => _files.TryRemove(path, out _);

    /// <summary>Answers the requests of a path with <paramref name="handler"/> (after the faults, which still apply).</summary>
    public void Map(string path, Func<HttpContext, Task> handler) => _handlers[path] = handler;

    /// <summary>The next <paramref name="times"/> requests of the path get <paramref name="status"/>; -1 for all of them.</summary>
    public void Fail(string path, int times = -1, int status = 500) => _statuses[path] = new Countdown<int>(status, times);

    /// <summary>The requests of a path wait <paramref name="delay"/> before they are answered.</summary>
    public void Delay(string path, TimeSpan delay) => _delays[path] = delay;

    /// <summary>
    /// The next <paramref name="times"/> requests of the path (-1: all) announce the whole body, send
    /// <paramref name="atByte"/> bytes of it (half when negative) and lose their connection.
    /// </summary>
    public void Cut(string path, int atByte = -1, int times = -1) => _cuts[path] = new Countdown<int>(atByte, times);

    /// <summary>Holds the requests of a path after <paramref name="atByte"/> bytes of their body until released.</summary>
    public TestHold Hold(string path, int atByte = 0)
    {
        var hold = new TestHold(atByte);
        _holds[path] = hold;
        return hold;
    }

    /// <summary>Takes every fault off a path.</summary>
    public void Heal(string path)
    {
        _statuses.TryRemove(path, out _);
        _delays.TryRemove(path, out _);
        _cuts.TryRemove(path, out _);
        if (_holds.TryRemove(path, out var hold))
        {
            hold.Release();
        }
    }

    /// <summary>How many requests of the path arrived.</summary>
    public int Count(string path) => _requests.Count(r => r.Path == path);

    /// <summary>Releases the holds and stops the server.</summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var hold in _holds.Values)
        {
            hold.Release();
        }

        if (_app is not null)
        {
            await _app.StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task ServeAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        try
        {
            await AnswerAsync(ctx, path).ConfigureAwait(false);
        }
        finally
        {
            _requests.Enqueue(new TestRequest(
                ctx.Request.Method,
                path,
                ctx.Request.QueryString.Value ?? "",
                ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? path,
                ctx.Request.Headers.Range.ToString(),
                ctx.Response.StatusCode));
        }
    }

    private async Task AnswerAsync(HttpContext ctx, string path)
    {
        var aborted = ctx.RequestAborted;
        if (_delays.TryGetValue(path, out var delay))
        {
            await Task.Delay(delay, aborted).ConfigureAwait(false);
        }

        var status = Down ?? (_statuses.TryGetValue(path, out var failing) && failing.TryTake(out var code) ? code : null);
        if (status is { } answer)
        {
            ctx.Response.StatusCode = answer;
            await ctx.Response.WriteAsync($"status {answer}: not the content", aborted).ConfigureAwait(false);
            return;
        }

        if (_handlers.TryGetValue(path, out var handler))
        {
            await handler(ctx).ConfigureAwait(false);
            return;
        }

        var body = Find(path);
        if (body is null)
        {
            ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync("not found", aborted).ConfigureAwait(false);
            return;
        }

        ctx.Response.ContentLength = body.Length;
        var sent = 0;
        if (_holds.TryGetValue(path, out var hold))
        {
            sent = Math.Min(hold.AtByte, body.Length);
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, sent), aborted).ConfigureAwait(false);
            await ctx.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
            hold.ReachedSource.TrySetResult();
            try
            {
                await hold.Gate.Task.WaitAsync(aborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        if (_cuts.TryGetValue(path, out var cuts) && cuts.TryTake(out var at))
        {
            var cutAt = Math.Clamp(at < 0 ? body.Length / 2 : at, sent, body.Length);
            await ctx.Response.Body.WriteAsync(body.AsMemory(sent, cutAt - sent), aborted).ConfigureAwait(false);
            await ctx.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
            // The bytes must leave before the connection goes, or the client sees no body at all.
            await Task.Delay(30, CancellationToken.None).ConfigureAwait(false);
            ctx.Abort();
            return;
        }

        await ctx.Response.Body.WriteAsync(body.AsMemory(sent), aborted).ConfigureAwait(false);
    }

    private byte[]? Find(string path)
    {
        if (_files.TryGetValue(path, out var body))
        {
            return body;
        }

        if (_folder is null)
        {
            return null;
        }

        var file = Path.GetFullPath(Path.Combine(_folder, Uri.UnescapeDataString(path).TrimStart('/')));
        return file.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file)
            ? File.ReadAllBytes(file)
            : null;
    }

    // A value for the next N takes (-1: for every take).
    private sealed class Countdown<T>(T value, int times)
        where T : struct
    {
        private int _left = times;

        public bool TryTake(out T taken)
        {
            taken = value;
            while (true)
            {
                var left = Volatile.Read(ref _left);
                if (left < 0)
                {
                    return true;
                }

                if (left == 0)
                {
                    return false;
                }

                if (Interlocked.CompareExchange(ref _left, left - 1, left) == left)
                {
                    return true;
                }
            }
        }
    }
}
