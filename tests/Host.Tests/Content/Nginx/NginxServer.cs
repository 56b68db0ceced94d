using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Playhouse.Host.Tests.Content.Nginx;

/// <summary>
/// Debian's nginx serving one folder on a free 127.0.0.1 port, with its own configuration, pid file, logs and
/// temp folders under a work folder of the test (nothing of the system's installation is read or written).
/// Dispose stops the process this instance started, by its pid.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";

    private readonly Process _process;

    private NginxServer(Process process, string baseUrl, string prefix)
    {
        _process = process;
        BaseUrl = baseUrl;
        Prefix = prefix;
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    /// <summary>The folder holding the configuration, pid file, logs and temp folders.</summary>
    public string Prefix { get; }

    public static NginxServer Start(string root, string work)
    {
        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException(
                $"nginx is not installed ({Executable} is missing): this end-to-end test needs Debian's nginx-light, "
                + "which .ci/run installs (apt-get install -y nginx-light).");
        }

        var prefix = Path.Combine(work, "nginx");
        foreach (var folder in new[] { "logs", "body", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            Directory.CreateDirectory(Path.Combine(prefix, folder));
        }

        var port = FreePort();
        var config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 256; }
            http {
                access_log {{prefix}}/logs/access.log;
                sendfile on;
                default_type application/octet-stream;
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

        // -e: the error log before the configuration is read, so the system's log folder is never touched.
        var process = Process.Start(new ProcessStartInfo(Executable, ["-p", prefix, "-e", Path.Combine(prefix, "logs", "startup.log"), "-c", config])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("nginx did not start");

        var server = new NginxServer(process, $"http://127.0.0.1:{port}/", prefix);
        for (var i = 0; i < 200; i++)
        {
            if (process.HasExited)
            {
                var errors = process.StandardError.ReadToEnd();
                process.Dispose();
                throw new InvalidOperationException($"nginx exited with {process.ExitCode} at start: {errors} {ReadLog(prefix, "startup.log")} {ReadLog(prefix, "error.log")}");
            }

            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }

        server.Dispose();
        throw new InvalidOperationException($"nginx did not listen on 127.0.0.1:{port} within 5 s: {ReadLog(prefix, "error.log")}");
    }

    /// <summary>The request lines nginx logged so far.</summary>
    public string[] AccessLog() => File.Exists(Path.Combine(Prefix, "logs", "access.log"))
        ? File.ReadAllLines(Path.Combine(Prefix, "logs", "access.log"))
        : [];

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The process this instance started, by its pid; with master_process off it is the only one.
                using var byPid = Process.GetProcessById(_process.Id);
                byPid.Kill();
                byPid.WaitForExit(5000);
            }
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }

    private static string ReadLog(string prefix, string name)
    {
        var path = Path.Combine(prefix, "logs", name);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
