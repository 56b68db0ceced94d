/*
 * Puts a folder behind an http address on loopback, so that downloads can be measured without a
 * real network. StartAsync is the only way to get an instance: it picks the server, waits until it
 * accepts connections and returns an object that owns it. Callers build their URLs from BaseUrl,
 * since the port differs from run to run. DisposeAsync stops whichever server was started, and
 * must run before the work folder is deleted, because nginx keeps its configuration and logs
 * there.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Playhouse.Download.Benchmarks;

/// <summary>Serves one folder over http on 127.0.0.1: nginx as a separate process, or Kestrel in this process.</summary>
internal sealed class FileServer : IAsyncDisposable
{
    /// <summary>
    /// Exactly one of these two fields is set, by the object initializer of the start path taken;
    /// DisposeAsync relies on the other being null.
    /// </summary>
    private Process? _nginx;
    private WebApplication? _kestrel;

    private FileServer(string baseUrl, string kind)
    {
        BaseUrl = baseUrl;
        Kind = kind;
    }

    public string BaseUrl { get; }

    public string Kind { get; }

    /// <summary>nginx's access log, one line per request: status, body bytes sent, the Range asked for, the URI; null for Kestrel.</summary>
    public string? AccessLog { get; private init; }

    public static async Task<FileServer> StartAsync(string root, string work, string choice)
    {
        // Any choice but "kestrel" tries nginx first. Without nginx installed, "auto" falls
        // through to Kestrel, while "nginx" throws below rather than measure a different server.
        if (choice != "kestrel" && FindNginx() is { } nginx)
        {
            return await StartNginxAsync(nginx, root, work);
        }

        if (choice == "nginx")
        {
            throw new InvalidOperationException("nginx was asked for but is not installed (apt-get install nginx-light).");
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Without ServeUnknownFileTypes, a file whose extension has no known content type would be
        // answered with 404.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(root), ServeUnknownFileTypes = true });
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address can be read only after StartAsync has
        // bound it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new FileServer(address, "Kestrel (in process)") { _kestrel = app };
    }

    public async ValueTask DisposeAsync()
    {
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill(entireProcessTree: true);
            // Kill only requests the end; waiting here makes sure nginx is gone before the caller
            // removes its files.
            await _nginx.WaitForExitAsync();
        }

        _nginx?.Dispose();
        if (_kestrel is not null)
        {
            await _kestrel.StopAsync();
            await _kestrel.DisposeAsync();
        }
    }

    private static string? FindNginx()
    {
        foreach (var candidate in new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" })
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static async Task<FileServer> StartNginxAsync(string nginx, string root, string work)
    {
        var port = FreePort();
        var prefix = Path.Combine(work, "nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var config = Path.Combine(prefix, "nginx.conf");
        // With daemon and master_process off, the started process is itself the server, so
        // HasExited and Kill act on the right one. The log and temp paths all lie under the
        // prefix, so no system folder has to be writable. In this raw string only double braces
        // interpolate; single ones are nginx syntax.
        await File.WriteAllTextAsync(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 64; }
            http {
                log_format sent '$status $body_bytes_sent "$http_range" $request_uri';
                access_log {{prefix}}/logs/access.log sent;
                sendfile on;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(nginx, ["-p", prefix, "-c", config])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("nginx did not start");

        // Wait until it listens.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return new FileServer($"http://127.0.0.1:{port}", "nginx") { _nginx = process, AccessLog = Path.Combine(prefix, "logs", "access.log") };
            }
            catch (SocketException)
            {
                // A refused connection means nginx is either still starting or already dead, for
                // example over a rejected configuration; only the second ends the wait early, with
                // its error output.
                if (process.HasExited)
                {
                    throw new InvalidOperationException("nginx exited: " + await process.StandardError.ReadToEndAsync());
                }

                // 100 attempts with 50 ms between them give the 5 s named in the message below.
                await Task.Delay(50);
            }
        }

        process.Kill();
        throw new InvalidOperationException("nginx did not listen within 5 s");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is read while the listener is open; leaving the method closes it, which frees
        // the port for nginx to bind.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
