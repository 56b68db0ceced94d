using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// A static server for a server root that can be told to die in the middle of one file: it announces the whole
/// length, sends half of the bytes and cuts the connection, as a server that falls over mid-download would.
/// </summary>
internal sealed class FaultyContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _root;

    private FaultyContentServer(WebApplication app, string root)
    {
        _app = app;
        _root = root;
    }

    private int _breaks;

    /// <summary>The file name (last path segment) to break; null serves everything whole.</summary>
    public string? BreakFile { get; set; }

    /// <summary>How many requests of <see cref="BreakFile"/> are cut; the later ones are served whole.</summary>
    public int BreakTimes { get; set; } = int.MaxValue;

    public string BaseUrl { get; private set; } = string.Empty;

    public static FaultyContentServer Start(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new FaultyContentServer(app, Path.GetFullPath(root));
        app.Run(server.Serve);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/') + "/";
        return server;
    }

    private async Task Serve(HttpContext context)
    {
        var relative = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
        var file = Path.GetFullPath(Path.Combine(_root, relative));
        if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        context.Response.ContentLength = bytes.Length;
        if (Path.GetFileName(file) == BreakFile && Interlocked.Increment(ref _breaks) <= BreakTimes)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2)).ConfigureAwait(false);
            await context.Response.Body.FlushAsync().ConfigureAwait(false);
            context.Abort();
            return;
        }

        await context.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
