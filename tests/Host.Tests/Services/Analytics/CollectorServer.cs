/*
 * Receives analytics batches for the tests and remembers each with the status it was given. A
 * request runs through ReceiveAsync, which takes a status from the queue filled by AnswerNext,
 * stores a Post and then answers. Requests and the test thread share _received under its lock,
 * while _arrived wakes WaitForPostsAsync after each stored post.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Playhouse.Host.Services.Analytics;
using Playhouse.TestKit;

namespace Playhouse.Host.Tests.Services.Analytics;

/// <summary>
/// An analytics collector on the shared test server: POST /collect takes a batch, answers with the next queued
/// status (200 when none is queued) and keeps the batches it answered with a success.
/// </summary>
internal sealed class CollectorServer : IAsyncDisposable
{
    private readonly TestServer _server;
    private readonly ConcurrentQueue<int> _statuses = new();
    private readonly List<Post> _received = [];
    private readonly SemaphoreSlim _arrived = new(0);

    private CollectorServer(TestServer server)
    {
        _server = server;
        Url = new Uri(server.Url("/collect"));
        server.Map("/collect", ReceiveAsync);
    }

    public Uri Url { get; }

    public IReadOnlyList<Post> Posts
    {
        get
        {
            lock (_received)
            {
                // Returns a copy, so callers can enumerate it while further posts arrive.
                return [.. _received];
            }
        }
    }

    /// <summary>Every record of the accepted batches, in arrival order.</summary>
    public List<AnalyticsRecord> AcceptedRecords() => [.. Posts.Where(r => r.Status == 200).SelectMany(r => r.Records)];

    public static async Task<CollectorServer> StartAsync() => new(await TestServer.StartAsync());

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
        // The posts are counted again after each wake-up, because a permit may belong to a post
        // that was already counted.
        while (Posts.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _arrived.WaitAsync(left))
            {
                // One last count covers a post that arrived just as the time ran out.
                return Posts.Count >= count;
            }
        }

        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _arrived.Dispose();
    }

    private async Task ReceiveAsync(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body);
        var body = await reader.ReadToEndAsync();
        var status = _statuses.TryDequeue(out var queued) ? queued : 200;
        // The post is stored before the answer leaves, so a client that has its answer can rely on
        // finding the post in Posts.
        Add(new Post(status, ctx.Request.ContentType ?? "", body));
        ctx.Response.StatusCode = status;
    }

    private void Add(Post received)
    {
        lock (_received)
        {
            _received.Add(received);
        }

        // Released after the add, so a woken waiter finds the new post in the list.
        _arrived.Release();
    }

    internal sealed record Post(int Status, string ContentType, string Body)
    {
        /// <summary>
        /// Parses the body anew on each access. A body that is not an array of records throws here,
        /// in the test that reads it, and not inside the request.
        /// </summary>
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
