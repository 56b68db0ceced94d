/*
 * Runs BrowserOpener with plain commands in the browser's place and checks whether the player gets
 * a message. Messages go into a queue, and the callback runs the opener's action at once and then
 * signals the waiting test.
 */
using Playhouse.Startup;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

public sealed class BrowserOpenerTests
{
    /// <summary>
    /// A path that does not exist cannot start, "false" exits with 1 and "true" with 0. The file
    /// link expects no message even though its opener is missing.
    /// </summary>
    [Theory]
    [InlineData("/no/such/opener", "https://example.org/privacy", true)]
    [InlineData("false", "https://example.org/privacy", true)]
    [InlineData("true", "https://example.org/privacy", false)]
    [InlineData("/no/such/opener", "file:///etc/passwd", false)]
    public void ALinkThatNoBrowserOpens_TellsThePlayerWhereThePageIs(string opener, string url, bool told)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var messages = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var ended = new ManualResetEventSlim();
        var browser = new BrowserOpener(opener, messages.Enqueue, action =>
        {
            action();
            // Set after the action, so a message it sends is queued before the wait ends.
            ended.Set();
        });

        browser.Open(url);

        // A failing opener is known only when it ends; a succeeding one ends quietly.
        ended.Wait(TimeSpan.FromSeconds(opener is "false" ? 10 : 1));
        if (told)
        {
            Assert.Equal(BrowserOpener.Unopened(new Uri(url)), Assert.Single(messages));
            Assert.Contains(url, messages.Single(), StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(messages);
        }
    }
}
