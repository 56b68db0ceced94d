using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Playhouse.ContentTool.Tests.Support;
using StaticServer = Playhouse.ContentServer.ContentServer;

namespace Playhouse.ContentTool.Tests;

public sealed class ContentServerTests : IDisposable
{
    private static readonly byte[] Content = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    private readonly TempFolder _temp = new();
    private readonly ConcurrentQueue<string> _log = new();
    private readonly StaticServer _server;
    private readonly HttpClient _client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });
    private readonly string _url;

    public ContentServerTests()
    {
        var root = _temp.Combine("root");
        Directory.CreateDirectory(Path.Combine(root, "android", "test", "12"));
        File.WriteAllBytes(Path.Combine(root, "android", "test", "12", "mainapp.abpack"), Content);
        File.WriteAllText(Path.Combine(root, "android", "test", "12", "mainapp.txt"), "mainapp.abpack|x\n");
        File.WriteAllText(Path.Combine(root, ".secret"), "hidden");
        File.WriteAllText(_temp.Combine("outside.txt"), "outside the root");
        _server = new StaticServer(_log.Enqueue);
        _url = _server.Start(root, port: 0);
        _client.BaseAddress = new Uri(_url);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _temp.Dispose();
    }

    private async Task<HttpResponseMessage> GetRange(string path, RangeHeaderValue range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Range = range;
        return await _client.SendAsync(request);
    }

    /// <summary>Whether a matching line is logged; the server writes it once the answer is sent, so a client may read the body first.</summary>
    private async Task<bool> Logged(Func<string, bool> match)
    {
        for (var i = 0; i < 100; i++)
        {
            if (_log.Any(match))
            {
                return true;
            }

            await Task.Delay(50);
        }

        return false;
    }

    /// <summary>Sends a request line as written, since HttpClient would clean the path up first.</summary>
    private async Task<string> RawStatusLine(string target)
    {
        var uri = new Uri(_url);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var answer = await reader.ReadToEndAsync();
        Assert.DoesNotContain("outside the root", answer);
        return answer.Split("\r\n")[0];
    }

    [Fact]
    public void Start_GivesALoopbackBaseUrlWithAPickedPort()
    {
        Assert.StartsWith("http://127.0.0.1:", _url);
        Assert.EndsWith("/", _url);
        Assert.NotEqual(0, new Uri(_url).Port);
        Assert.True(_server.IsRunning);
        Assert.Throws<InvalidOperationException>(() => _server.Start(_temp.Path));
    }

    [Fact]
    public async Task Get_WholeFile_WithLengthAndQueryStringIgnored()
    {
        using var response = await _client.GetAsync("android/test/12/mainapp.abpack?ran=20240101120000");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(100, response.Content.Headers.ContentLength);
        Assert.Equal(Content, await response.Content.ReadAsByteArrayAsync());
        Assert.True(
            await Logged(line => line.StartsWith("GET /android/test/12/mainapp.abpack?ran=20240101120000 -> 200 100 bytes", StringComparison.Ordinal)),
            "no log line for the request: " + string.Join(" | ", _log));
    }

    [Fact]
    public async Task Get_Ranges_Answer206WithContentRange_And416PastTheEnd()
    {
        using (var first = await GetRange("android/test/12/mainapp.abpack", new RangeHeaderValue(0, 9)))
        {
            Assert.Equal(HttpStatusCode.PartialContent, first.StatusCode);
            Assert.Equal("bytes 0-9/100", first.Content.Headers.ContentRange!.ToString());
            Assert.Equal(10, first.Content.Headers.ContentLength);
            Assert.Equal(Content[..10], await first.Content.ReadAsByteArrayAsync());
        }

        using (var suffix = await GetRange("android/test/12/mainapp.abpack?ran=1", new RangeHeaderValue(null, 5)))
        {
            Assert.Equal(HttpStatusCode.PartialContent, suffix.StatusCode);
            Assert.Equal("bytes 95-99/100", suffix.Content.Headers.ContentRange!.ToString());
            Assert.Equal(Content[95..], await suffix.Content.ReadAsByteArrayAsync());
        }

        using (var open = await GetRange("android/test/12/mainapp.abpack", new RangeHeaderValue(90, null)))
        {
            Assert.Equal(HttpStatusCode.PartialContent, open.StatusCode);
            Assert.Equal(Content[90..], await open.Content.ReadAsByteArrayAsync());
        }

        using var past = await GetRange("android/test/12/mainapp.abpack", new RangeHeaderValue(100, 120));
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, past.StatusCode);
        Assert.Equal("bytes */100", past.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task Head_GivesTheLengthWithoutABody()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "android/test/12/mainapp.abpack");
        using var response = await _client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(100, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("android/test/12/")]
    [InlineData("android/test/12")]
    [InlineData("")]
    [InlineData("android/test/12/missing.zip")]
    [InlineData(".secret")]
    public async Task Get_FoldersMissingAndHiddenFiles_AreNotFound(string path)
    {
        using var response = await _client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("mainapp", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/android/../../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/..%2Foutside.txt")]
    [InlineData("/android/..%5C..%5Coutside.txt")]
    public async Task Get_PathEscapingTheFolder_IsRefused(string target)
    {
        var status = await RawStatusLine(target);
        Assert.Matches("^HTTP/1.1 (400|404) ", status);
    }

    [Fact]
    public async Task Post_IsNotAllowed()
    {
        using var response = await _client.PostAsync("android/test/12/mainapp.txt", new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task Stop_ClosesThePort()
    {
        await _server.StopAsync();
        Assert.False(_server.IsRunning);
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.GetAsync("android/test/12/mainapp.txt"));
    }

    [Fact]
    public void Start_MissingFolder_Throws()
    {
        using var other = new StaticServer();
        Assert.Throws<DirectoryNotFoundException>(() => other.Start(_temp.Combine("nope")));
    }
}
