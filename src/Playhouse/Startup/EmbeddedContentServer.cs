using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;

namespace Playhouse.Startup;

/// <summary>
/// Where the app's content comes from for this run. By default a content server starts on a free port of
/// 127.0.0.1 and serves the server root built next to the executable ("content-server"), and the build settings'
/// content URLs point at it; <c>--server-root DIR</c> serves another folder, <c>--content-url URL</c> uses a server
/// that runs elsewhere (nginx, a CDN) and <c>--no-server</c> starts with no content server at all. The local server
/// also carries the local services of the server root (<see cref="LocalServices"/>). Stopped with the app.
/// </summary>
internal sealed class EmbeddedContentServer : IDisposable
{
    /// <summary>The server root the build writes next to the executable.</summary>
    public const string DefaultRootName = "content-server";

    private readonly ContentServer.ContentServer? _server;
    private readonly Task _starting;

    private EmbeddedContentServer(ContentServer.ContentServer? server, Task? starting = null)
    {
        _server = server;
        _starting = starting ?? Task.CompletedTask;
    }

    /// <summary>The base URL of the embedded server while it runs, otherwise null.</summary>
    public string? BaseUrl => _server?.BaseUrl;

    /// <summary>Applies the content options to <see cref="BuildSettings.Current"/>, starting the embedded server when it is wanted.</summary>
    public static EmbeddedContentServer Start(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ContentUrl is { } url)
        {
            UseOnly(url);
            Log.Info($"Content server {url} (--content-url)");
            return new EmbeddedContentServer(null);
        }

        if (options.NoServer)
        {
            UseOnly(string.Empty);
            UseSettings(LocalServices.Offline(BuildSettings.Current));
            Log.Info("No content server (--no-server): the app runs on the content it has.");
            return new EmbeddedContentServer(null);
        }

        var root = options.ServerRoot ?? Path.Combine(AppContext.BaseDirectory, DefaultRootName);
        if (!Directory.Exists(root))
        {
            Log.Warning($"No server root at {root}, so no local content server starts; the build settings' content URL ({Describe(BuildSettings.Current.ContentUrl)}) is used.");
            return new EmbeddedContentServer(null);
        }

        // The port is chosen now and the server starts beside the loop's start-up: the first request comes a good
        // half second later, and a request that came too early would be retried by the updater's probe.
        int port;
        try
        {
            port = FreePort();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Log.Error($"No free port for the local content server ({ex.Message}); the build settings' content URL ({Describe(BuildSettings.Current.ContentUrl)}) is used.");
            return new EmbeddedContentServer(null);
        }

        var collector = new ContentServer.CollectorEndpoint("/" + LocalServices.CollectorPath, Path.Combine(root, LocalServices.CollectedFile));
        var server = new ContentServer.ContentServer(line => Log.Info("ContentServer>> " + line), collector);
        var baseUrl = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/");
        UseOnly(baseUrl);
        UseSettings(LocalServices.Apply(BuildSettings.Current, root, baseUrl));
        var starting = Task.Run(() =>
        {
            try
            {
                server.Start(root, port);
                Log.Info($"Content server {baseUrl} serving {Path.GetFullPath(root)}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"The local content server for {root} could not start on {baseUrl} ({ex.Message}); the app runs on the content it has.");
            }
        });
        return new EmbeddedContentServer(server, starting);
    }

    /// <summary>A usable content URL: absolute http or https, ending in "/"; null with the reason otherwise.</summary>
    public static string? Normalise(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"--content-url \"{text}\" is not an http or https address such as http://127.0.0.1:8080/.";
            return null;
        }

        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            problem = $"--content-url \"{text}\" must not hold a query or a fragment: the app adds its own.";
            return null;
        }

        var s = uri.AbsoluteUri;
        return s.EndsWith('/') ? s : s + "/";
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _starting.Wait();
        _server?.Dispose();
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // Every server list of the updater names this one server, so no request of this run goes elsewhere.
    private static void UseOnly(string url) =>
        UseSettings(BuildSettings.Current with { ContentUrl = url, SecondContentUrl = string.Empty, ChinaContentUrl = url });

    // The run's settings are a service of its context: the one registered at start-up is replaced.
    private static void UseSettings(BuildSettings settings)
    {
        var services = EngineContext.Current.Services;
        services.RemoveService<BuildSettings>();
        services.AddService(settings);
    }

    private static string Describe(string url) => url.Length == 0 ? "none" : url;
}
