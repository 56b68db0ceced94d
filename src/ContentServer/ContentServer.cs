using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Hosting;

namespace Playhouse.ContentServer;

/// <summary>
/// A static file server for a content folder (a server root or a shipped-content root), on Kestrel.
/// It answers GET and HEAD with whole files or single byte ranges (206 with Content-Range, 416 past the
/// end), ignores query strings (clients add "?ran=..." against caches), never lists folders, never
/// serves anything outside the folder or any dot-file, and writes one log line per request.
/// Start and Stop are not meant to be called from several threads at once.
/// </summary>
public sealed class ContentServer : IDisposable, IAsyncDisposable
{
    private readonly Action<string>? _requestLog;
    private readonly CollectorEndpoint? _collector;
    private WebApplication? _app;
    private PhysicalFileProvider? _files;

    /// <summary>Makes a stopped server.</summary>
    /// <param name="requestLog">Receives one line per answered request, on a server thread; optional.</param>
    /// <param name="collector">An analytics collector to answer beside the files; optional.</param>
    public ContentServer(Action<string>? requestLog = null, CollectorEndpoint? collector = null)
    {
        _requestLog = requestLog;
        _collector = collector;
    }

    /// <summary>The analytics collector answered beside the files, if any.</summary>
    public CollectorEndpoint? Collector => _collector;

    /// <summary>The base URL while running ("http://127.0.0.1:PORT/", ending in "/"), otherwise null.</summary>
    public string? BaseUrl { get; private set; }

    /// <summary>The full path of the folder being served while running, otherwise null.</summary>
    public string? Folder { get; private set; }

    /// <summary>True between a successful <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning => _app is not null;

    /// <summary>
    /// Starts serving <paramref name="folder"/> on <paramref name="host"/> and <paramref name="port"/>
    /// (0 picks a free port) and returns the base URL, ending in "/".
    /// </summary>
    /// <exception cref="InvalidOperationException">The server is already running.</exception>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="ArgumentException">The host is not an IP address or "localhost", or the port is out of range.</exception>
    /// <exception cref="IOException">The address cannot be bound (for example, the port is taken).</exception>
    public string Start(string folder, int port = 0, string host = "127.0.0.1")
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(host);
        if (_app is not null)
        {
            throw new InvalidOperationException("The content server is already running at " + BaseUrl + "; stop it first.");
        }

        if (port is < 0 or > 65535)
        {
            throw new ArgumentException($"Port {port} is out of range 0..65535.", nameof(port));
        }

        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("The folder to serve does not exist: " + root);
        }

        var address = ParseHost(host);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = root,
            EnvironmentName = "Production",
            ApplicationName = typeof(ContentServer).Assembly.GetName().Name,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(address, port);
        });
        builder.Services.AddRouting();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var app = builder.Build();
        var files = new PhysicalFileProvider(root, ExclusionFilters.Sensitive);
        app.Use(LogRequests);
        if (_collector is not null)
        {
            app.Use(_collector.Handle);
        }

        app.Use(RefuseOddPaths);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(NotFound);

        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            files.Dispose();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        var boundPort = bound is null ? port : new Uri(bound).Port;
        var hostText = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        _app = app;
        _files = files;
        Folder = root;
        BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://{hostText}:{boundPort}/");
        return BaseUrl;
    }

    /// <summary>Stops serving; in-flight requests are given a moment to finish. Does nothing when stopped.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    /// <summary>Stops serving; in-flight requests are given a moment to finish. Does nothing when stopped.</summary>
    public async Task StopAsync()
    {
        var app = _app;
        if (app is null)
        {
            return;
        }

        _app = null;
        BaseUrl = null;
        Folder = null;
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await app.StopAsync(grace.Token).ConfigureAwait(false);
        }

        await app.DisposeAsync().ConfigureAwait(false);
        _files?.Dispose();
        _files = null;
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private static IPAddress ParseHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        var text = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        if (!IPAddress.TryParse(text, out var address))
        {
            throw new ArgumentException($"'{host}' is not an IP address (or \"localhost\").", nameof(host));
        }

        return address;
    }

    private async Task LogRequests(HttpContext context, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            if (_requestLog is not null)
            {
                var request = context.Request;
                var response = context.Response;
                var length = response.ContentLength is { } n ? n.ToString(CultureInfo.InvariantCulture) : "-";
                var range = request.Headers.Range.ToString();
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                var line = string.Create(
                    CultureInfo.InvariantCulture,
                    $"{request.Method} {request.Path}{request.QueryString}{(range.Length > 0 ? " [" + range + "]" : "")} -> {response.StatusCode} {length} bytes {elapsed:0.0} ms");
                _requestLog(line);
            }
        }
    }

    // Kestrel already folds "." and ".." segments; what remains odd here is an encoded separator, a
    // backslash or a NUL, which no content path holds and which only serve to probe the file system.
    private static Task RefuseOddPaths(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        if (path.Contains('\\') || path.Contains('\0') || path.Contains("%2F", StringComparison.OrdinalIgnoreCase)
            || path.Split('/').Any(segment => segment == ".."))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            context.Response.ContentLength = 0;
            return Task.CompletedTask;
        }

        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            context.Response.ContentLength = 0;
            return Task.CompletedTask;
        }

        return next(context);
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        context.Response.ContentLength = 0;
        return Task.CompletedTask;
    }
}
