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

namespace Playhouse.Host.Tests.Content;

/// <summary>
/// An in-process Kestrel server on 127.0.0.1 standing in for content servers. Each mount ("/s1/", "/s2/") is one
/// server with its own files, addressed by path (the query is recorded, not matched), and its own faults: a
/// status for every request (down), a status per file, a connection cut after some bytes, or a hold that keeps
/// a request waiting (after some bytes of its body) until the test releases it, or a "Content-Encoding" it was not asked for. A fault keyed "path?" applies to
/// requests with a query only (the updater's list and file fetches), "path!" to those without (its probes).
/// </summary>
internal sealed class ContentServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Mount> _mounts = new(StringComparer.Ordinal);
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Every request seen, in arrival order.</summary>
    public ConcurrentQueue<Hit> Hits { get; } = new();

    public static async Task<ContentServer> StartAsync()
    {
        var server = new ContentServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(server.ServeAsync);
        await app.StartAsync();
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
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
        return $"http://127.0.0.1:{port}/closed/";
    }

    public Mount this[string name] => _mounts.GetOrAdd(name, n => new Mount(n));

    /// <summary>The base URL of a mount, ending in "/".</summary>
    public string Url(string mount) => BaseUrl + mount + "/";

    /// <summary>Requests to a mount whose path ends with <paramref name="pathEnd"/>.</summary>
    public Hit[] HitsOn(string mount, string pathEnd = "") =>
        [.. Hits.Where(h => h.Mount == mount && h.Path.EndsWith(pathEnd, StringComparison.Ordinal))];

    public async ValueTask DisposeAsync()
    {
        foreach (var mount in _mounts.Values)
        {
            mount.ReleaseAll();
        }

        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    private async Task ServeAsync(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()!.RawTarget;
        var full = (ctx.Request.Path.Value ?? "/").TrimStart('/');
        var slash = full.IndexOf('/', StringComparison.Ordinal);
        var mountName = slash < 0 ? full : full[..slash];
        var path = slash < 0 ? "" : full[(slash + 1)..];
        var hit = new Hit(mountName, path, ctx.Request.QueryString.Value ?? "", raw) { Range = ctx.Request.Headers.Range.ToString() };
        Hits.Enqueue(hit);
        if (!_mounts.TryGetValue(mountName, out var mount))
        {
            ctx.Response.StatusCode = 404;
            return;
        }

        var hasQuery = ctx.Request.QueryString.HasValue;
        var status = mount.Down ?? (Lookup(mount.Status, path, hasQuery, out var s) ? s : (int?)null);
        if (status is { } code)
        {
            ctx.Response.StatusCode = code;
            await ctx.Response.WriteAsync($"status {code}: not content");
            return;
        }

        if (!mount.Files.TryGetValue(path, out var body))
        {
            if (mount.AnswerEverything)
            {
                await ctx.Response.WriteAsync("ok");
                return;
            }

            ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync("not found");
            return;
        }

        if (Lookup(mount.Encodings, path, hasQuery, out var contentEncoding))
        {
            ctx.Response.Headers.ContentEncoding = contentEncoding;
        }

        if (mount.Validators)
        {
            var etag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))[..16] + "\"";
            ctx.Response.Headers.ETag = etag;
            var range = ctx.Request.Headers.Range.ToString();
            var ifRange = ctx.Request.Headers.IfRange.ToString();
            if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && !mount.IgnoreRanges && (ifRange.Length == 0 || ifRange == etag))
            {
                var from = long.Parse(range[6..^1], System.Globalization.CultureInfo.InvariantCulture);
                if (from >= body.Length || mount.RefuseRanges)
                {
                    ctx.Response.StatusCode = 416;
                    ctx.Response.Headers.ContentRange = $"bytes */{body.Length}";
                    return;
                }

                ctx.Response.StatusCode = 206;
                ctx.Response.Headers.ContentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
                body = body[(int)from..];
            }
        }

        ctx.Response.ContentLength = body.Length;
        hit.Sent.Add(body.Length);
        var holdAt = Lookup(mount.Holds, path, hasQuery, out var hold) ? Math.Min(hold.AtByte, body.Length) : -1;
        var cutAt = Lookup(mount.Cuts, path, hasQuery, out var cut) ? Math.Min(cut, body.Length) : -1;
        var sent = 0;
        if (holdAt >= 0)
        {
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, holdAt), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            sent = holdAt;
            hold!.Reached.TrySetResult();
            try
            {
                await hold.Gate.Task.WaitAsync(ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        if (cutAt >= 0)
        {
            hit.Sent.Set(cutAt);
            await ctx.Response.Body.WriteAsync(body.AsMemory(sent, Math.Max(0, cutAt - sent)), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await Task.Delay(30);
            ctx.Abort();
            return;
        }

        await ctx.Response.Body.WriteAsync(body.AsMemory(sent), ctx.RequestAborted);
    }

    // A fault keyed "path?" applies only to requests with a query, "path!" only to those without, "path" to both.
    private static bool Lookup<T>(ConcurrentDictionary<string, T> faults, string path, bool hasQuery, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T value) =>
        faults.TryGetValue(path + (hasQuery ? "?" : "!"), out value) || faults.TryGetValue(path, out value);

    internal sealed record Hit(string Mount, string Path, string Query, string RawTarget)
    {
        /// <summary>The request's "Range" header, "" when none.</summary>
        public string Range { get; init; } = "";

        /// <summary>Body bytes the server set out to send (a cut sends fewer).</summary>
        public BodyBytes Sent { get; } = new();
    }

    internal sealed class BodyBytes
    {
        private long _count;

        public long Count => Interlocked.Read(ref _count);

        public void Add(long bytes) => Interlocked.Add(ref _count, bytes);

        public void Set(long bytes) => Interlocked.Exchange(ref _count, bytes);
    }

    /// <summary>One content server.</summary>
    internal sealed class Mount(string name)
    {
        public string Name { get; } = name;

        public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

        public ConcurrentDictionary<string, int> Status { get; } = new(StringComparer.Ordinal);

        public ConcurrentDictionary<string, int> Cuts { get; } = new(StringComparer.Ordinal);

        public ConcurrentDictionary<string, Hold> Holds { get; } = new(StringComparer.Ordinal);

        /// <summary>A "Content-Encoding" header sent with a file, whatever the request asked for (the body is served as put).</summary>
        public ConcurrentDictionary<string, string> Encodings { get; } = new(StringComparer.Ordinal);

        /// <summary>Files carry an ETag, and a "bytes=N-" range is answered with 206 when its "If-Range" (if any) still names the file.</summary>
        public bool Validators { get; set; }

        /// <summary>With <see cref="Validators"/>: ranges are ignored, every answer is the whole file with 200.</summary>
        public bool IgnoreRanges { get; set; }

        /// <summary>With <see cref="Validators"/>: every range is answered 416.</summary>
        public bool RefuseRanges { get; set; }

        /// <summary>A status every request of this server gets.</summary>
        public int? Down { get; set; }

        /// <summary>Answers 200 "ok" for paths it has no file for (a server that answers any probe).</summary>
        public bool AnswerEverything { get; set; }

        public void Put(string path, byte[] body) => Files[path] = body;

        public void Put(string path, string text) => Files[path] = Encoding.UTF8.GetBytes(text);

        /// <summary>Holds the next requests of <paramref name="path"/> after <paramref name="atByte"/> bytes of the body.</summary>
        public Hold HoldOn(string path, int atByte = 0)
        {
            var hold = new Hold(atByte);
            Holds[path] = hold;
            return hold;
        }

        public void ReleaseAll()
        {
            foreach (var hold in Holds.Values)
            {
                hold.Gate.TrySetResult();
            }
        }
    }

    internal sealed class Hold(int atByte)
    {
        public int AtByte { get; } = atByte;

        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Reached { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool IsReached => Reached.Task.IsCompleted;

        public void Release() => Gate.TrySetResult();
    }
}
