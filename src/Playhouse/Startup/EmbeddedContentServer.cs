using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;

namespace Playhouse.Startup;

/// <summary>
/// Where the app's content comes from for this run. By default a content server starts on a free port of
/// 127.0.0.1 and serves the server root built next to the executable ("content-server"), and the build settings'
/// content URLs point at it; <c>--server-root DIR</c> serves another folder, <c>--content-url URL</c> uses a server
/// that runs elsewhere (nginx, a CDN) and <c>--no-server</c> starts with no content server at all. The local server
/// also carries the local services of the server root (<see cref="LocalServices"/>). Stopped with the app.
/// The settings it hands back (<see cref="Settings"/>) are the ones the run registers; the run's requests wait for
/// <see cref="Listening"/> on their workers.
/// </summary>
internal sealed class EmbeddedContentServer : IDisposable
{
    /// <summary>The server root the build writes next to the executable.</summary>
    public const string DefaultRootName = "content-server";

    private readonly ContentServer.ContentServer? _server;

    private EmbeddedContentServer(BuildSettings settings, ContentServer.ContentServer? server = null, Task? listening = null)
    {
        Settings = settings;
        _server = server;
        Listening = listening ?? Task.CompletedTask;
    }

    /// <summary>Ends once the embedded server listens or could not start (at once when there is none).</summary>
    public Task Listening { get; }

    /// <summary>The base URL of the embedded server while it runs, otherwise null.</summary>
    public string? BaseUrl => _server?.BaseUrl;

    /// <summary>The build settings with the content options applied: what the run registers as its settings.</summary>
    public BuildSettings Settings { get; }

    /// <summary>
    /// Applies the content options to the settings <paramref name="readSettings"/> reads, starting the embedded
    /// server on a worker when it is wanted; returns with the settings while the server may still be starting
    /// (<see cref="Listening"/> ends when it listens). Touches no context, so it may run on a worker while the main
    /// thread builds the first scene.
    /// </summary>
    public static EmbeddedContentServer Start(AppOptions options, Func<BuildSettings> readSettings)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(readSettings);
        if (options.ContentUrl is { } url)
        {
            var settings = readSettings();
            Log.Info($"Content server {url} (--content-url)");
            return new EmbeddedContentServer(UseOnly(settings, url));
        }

        if (options.NoServer)
        {
            var settings = readSettings();
            Log.Info("No content server (--no-server): the app runs on the content it has.");
            return new EmbeddedContentServer(LocalServices.Offline(UseOnly(settings, string.Empty)));
        }

        var root = options.ServerRoot ?? Path.Combine(AppContext.BaseDirectory, DefaultRootName);
        if (!Directory.Exists(root))
        {
            var settings = readSettings();
            Log.Warning($"No server root at {root}, so no local content server starts; the build settings' content URL ({Describe(settings.ContentUrl)}) is used.");
            return new EmbeddedContentServer(settings);
        }

        int port;
        try
        {
            port = FreePort();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            var settings = readSettings();
            Log.Error($"No free port for the local content server ({ex.Message}); the build settings' content URL ({Describe(settings.ContentUrl)}) is used.");
            return new EmbeddedContentServer(settings);
        }

        // The server needs only its root and port, the served settings only the read ones: both go on at once.
        var collector = new ContentServer.CollectorEndpoint("/" + LocalServices.CollectorPath, Path.Combine(root, LocalServices.CollectedFile));
        var server = new ContentServer.ContentServer(line => Log.Info("ContentServer>> " + line), collector);
        var baseUrl = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/");
        var listening = Task.Run(() =>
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
        var served = LocalServices.Apply(UseOnly(readSettings(), baseUrl), root, baseUrl);
        return new EmbeddedContentServer(served, server, listening);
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
        Listening.Wait();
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
    private static BuildSettings UseOnly(BuildSettings settings, string url) =>
        settings with { ContentUrl = url, SecondContentUrl = string.Empty, ChinaContentUrl = url };

    private static string Describe(string url) => url.Length == 0 ? "none" : url;
}
