using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Tests.Services.Analytics;

/// <summary>
/// An in-process Kestrel collector on 127.0.0.1: POST /collect takes a batch, answers with the next queued
/// status (200 when none is queued) and keeps the batches it answered with a success.
/// </summary>
internal sealed class CollectorServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<int> _statuses = new();
    private readonly List<Post> _received = [];
    private readonly SemaphoreSlim _arrived = new(0);

    private CollectorServer(WebApplication app, Uri url)
    {
        _app = app;
        Url = url;
    }

    public Uri Url { get; }

    public IReadOnlyList<Post> Posts
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Every record of the accepted batches, in arrival order.</summary>
    public List<AnalyticsRecord> AcceptedRecords() => [.. Posts.Where(r => r.Status == 200).SelectMany(r => r.Records)];

    public static async Task<CollectorServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        CollectorServer? server = null;
        app.MapPost("/collect", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            var status = server!._statuses.TryDequeue(out var queued) ? queued : 200;
            server.Add(new Post(status, ctx.Request.ContentType ?? "", body));
            ctx.Response.StatusCode = status;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new CollectorServer(app, new Uri(address + "/collect"));
        return server;
    }

    public void AnswerNext(params int[] statuses)
    {
        foreach (var s in statuses)
        {
            _statuses.Enqueue(s);
        }
    }

    /// <summary>Waits until <paramref name="count"/> posts have arrived in all; false after the limit.</summary>
    public async Task<bool> WaitForPostsAsync(int count, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (Posts.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left))
            {
                return Posts.Count >= count;
            }
        }

        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _arrived.Dispose();
    }

    private void Add(Post received)
    {
        lock (_received)
        {
            _received.Add(received);
        }

        _arrived.Release();
    }

    internal sealed record Post(int Status, string ContentType, string Body)
    {
        public List<AnalyticsRecord> Records
        {
            get
            {
                using var doc = JsonDocument.Parse(Body);
                return [.. doc.RootElement.EnumerateArray().Select(e => AnalyticsRecord.TryParse(e.GetRawText()) ?? throw new InvalidDataException("not a record: " + e.GetRawText()))];
            }
        }
    }
}
