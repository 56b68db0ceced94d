/*
 * Answers every request through one handler, ServeAsync, which logs the path, then checks for a
 * pending failure, then looks for a file. StartAsync is the way to obtain an instance, because the
 * base URL is known only once the server listens. Tests change the answers with Put and Fail while
 * requests arrive on other threads, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Playhouse.Host.Tests.Services.Sdk;

/// <summary>
/// An in-process Kestrel server on 127.0.0.1 for SDK documents and promotion media: serves the files put on it,
/// answers 500 for a path as many times as asked (or always), 404 for anything else, and logs every request path.
/// </summary>
internal sealed class SdkServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    /// <summary>
    /// Failures left per path: a positive number counts down, a negative one never runs out, and
    /// zero or no entry lets the file be served.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _failures = new();
    private readonly ConcurrentQueue<string> _requests = new();

    private SdkServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public IReadOnlyList<string> Requests => [.. _requests];

    public static async Task<SdkServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port, so servers in parallel tests do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        SdkServer? server = null;
        // The lambda reads the variable when a request arrives, not now; it is assigned below
        // before the caller learns the address.
        app.Run(ctx => server!.ServeAsync(ctx));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new SdkServer(app, address);
        return server;
    }

    public string Url(string path) => BaseUrl + path;

    public void Put(string path, byte[] bytes) => _files[path] = bytes;

    public void Put(string path, string text) => Put(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The next <paramref name="times"/> requests of the path fail with 500; -1 fails them all.</summary>
    public void Fail(string path, int times = -1) => _failures[path] = times;

    public int Count(string path) => _requests.Count(r => r == path);

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    private async Task ServeAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        // Logged before the answer is chosen, so Count includes requests that end in 500 or 404.
        _requests.Enqueue(path);
        if (_failures.TryGetValue(path, out var left) && left != 0)
        {
            // After Fail(path, 2), two requests find 2 and 1 and get 500; the third finds 0 and
            // falls through to the file.
            _failures[path] = left < 0 ? left : left - 1;
            ctx.Response.StatusCode = 500;
            return;
        }

        if (!_files.TryGetValue(path, out var body))
        {
            ctx.Response.StatusCode = 404;
            return;
        }

        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }
}
