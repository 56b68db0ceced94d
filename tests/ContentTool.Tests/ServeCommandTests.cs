using Playhouse.ContentTool.Cli;
using Playhouse.ContentTool.Tests.Support;

namespace Playhouse.ContentTool.Tests;

public sealed class ServeCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Serve_PrintsItsUrl_ServesUntilCancelled_AndLogsEachRequest()
    {
        File.WriteAllText(_temp.Combine("mainapp.txt"), "listed");
        var output = new StringWriter();
        var context = new ToolContext(output, new StringWriter(), liveProgress: false);
        using var stop = new CancellationTokenSource();

        var serving = ServeCommand.RunAsync(context, _temp.Path, 0, "127.0.0.1", stop.Token);
        string? url = null;
        for (var i = 0; i < 200 && url is null; i++)
        {
            await Task.Delay(25);
            url = output.ToString().Split(' ').FirstOrDefault(w => w.StartsWith("http://127.0.0.1:", StringComparison.Ordinal));
        }

        Assert.NotNull(url);
        using (var client = new HttpClient())
        {
            Assert.Equal("listed", await client.GetStringAsync(url + "mainapp.txt?ran=5"));
        }

        await stop.CancelAsync();
        Assert.Equal(0, await serving);
        Assert.Contains("GET /mainapp.txt?ran=5 -> 200 6 bytes", output.ToString());
    }

    [Fact]
    public void Serve_MissingFolder_IsBadInput()
    {
        var (code, _, error) = Tool.Run("serve", _temp.Combine("nope"), "--port", "0");
        Assert.Equal(2, code);
        Assert.Contains(_temp.Combine("nope"), error);
    }
}
