/*
 * Tests the analytics collector over real HTTP requests. The constructor starts a content server
 * on a temporary root and gives it a CollectorEndpoint that writes to a file below that same root.
 * Post sends a batch; the tests then check the status, the lines in the file and that the server
 * hands the file out again.
 */
using System.Net;
using System.Text;
using Playhouse.ContentServer;
using Playhouse.ContentTool.Tests.Support;
using StaticServer = Playhouse.ContentServer.ContentServer;

namespace Playhouse.ContentTool.Tests;

public sealed class CollectorEndpointTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StaticServer _server;
    private readonly HttpClient _client = new();
    private readonly string _file;

    public CollectorEndpointTests()
    {
        var root = _temp.Combine("root");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "a.txt"), "a");
        // The analytics folder is not created here, so the file's absence later proves that a
        // refused request wrote nothing.
        _file = Path.Combine(root, "analytics", "collected.jsonl");
        _server = new StaticServer(collector: new CollectorEndpoint("/analytics/collect", _file));
        _client.BaseAddress = new Uri(_server.Start(root));
    }

    public void Dispose()
    {
        // The client and server go first, so nothing is still using the folder when it is deleted.
        _client.Dispose();
        _server.Dispose();
        _temp.Dispose();
    }

    private Task<HttpResponseMessage> Post(string body) =>
        _client.PostAsync("analytics/collect", new StringContent(body, Encoding.UTF8, "application/json"));

    [Fact]
    public async Task Batches_AreAppendedOneRecordALine_AsTheyArrived_AndServedBack()
    {
        using (var first = await Post("""[{"t":1,"name":"a"},{"t":2,"name":"拼图"}]"""))
        {
            Assert.Equal(HttpStatusCode.NoContent, first.StatusCode);
        }

        // The line break inside this record must not reach the file, where one line is one record.
        using (var second = await Post("[{\"t\":3,\n \"name\":\"c\"}]"))
        {
            Assert.Equal(HttpStatusCode.NoContent, second.StatusCode);
        }

        Assert.Equal(["""{"t":1,"name":"a"}""", """{"t":2,"name":"拼图"}""", """{"t":3,"name":"c"}"""], File.ReadAllLines(_file));
        // Counts records, not requests: two from the first batch and one from the second.
        Assert.Equal(3, _server.Collector!.Received);
        Assert.Equal("a", await _client.GetStringAsync("a.txt"));
        Assert.Equal(File.ReadAllText(_file), await _client.GetStringAsync("analytics/collected.jsonl"));
    }

    [Theory]
    [InlineData("{\"t\":1}", "the body must be a JSON array of records")]
    [InlineData("[{\"t\":1}, 5]", "record 1 is not a JSON object")]
    [InlineData("[{\"t\":1}", "the body is not JSON")]
    public async Task ABadBatch_IsRefusedWithTheReason_AndWritesNothing(string body, string reason)
    {
        using var response = await Post(body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith(reason, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // In the second case record 0 is valid and record 1, counted from 0, is not; the whole
        // batch is refused, not just the bad record.
        Assert.False(File.Exists(_file));
    }

    [Fact]
    public async Task OnlyPostIsTakenOnThePath_AndTooLargeABodyIsRefused()
    {
        using var get = await _client.GetAsync("analytics/collect");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);

        // Two bytes over the limit with the brackets. The body is a valid empty array, so its size
        // is the sole reason to refuse it.
        using var large = await Post("[" + new string(' ', CollectorEndpoint.MaxBodyBytes) + "]");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
        Assert.False(File.Exists(_file));
    }
}
