using System.Diagnostics;
using System.Globalization;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Platform;

namespace Playhouse.Startup;

/// <summary>
/// Opens the web pages the app shows "inside the app" in the desktop's browser. Only http and https pages are
/// opened. When there is no opener program, or it ends with a failure (no browser is set up), the player is told
/// on screen where the page is: a tapped link never just does nothing.
/// </summary>
internal sealed class BrowserOpener(string opener, Action<string> tell, Action<Action> post)
{
    /// <summary>The desktop's own opener; the message goes to <paramref name="tell"/> on the main thread.</summary>
    public BrowserOpener(Action<string> tell)
        : this(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", tell, MainThread.Post)
    {
    }

    /// <summary>What the player is told when no browser opens the page.</summary>
    public static string Unopened(Uri uri) => Localization.TryGet("host.browser.unopened", out var text)
        ? string.Format(CultureInfo.InvariantCulture, text, uri.AbsoluteUri)
        : "No web browser could be opened. The page is at " + uri.AbsoluteUri;

    /// <summary>Opens <paramref name="url"/>, or says why not.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The opener process is disposed when it exits (Ended) or when it cannot start.")]
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Not opening \"{url}\": the desktop opens only http and https pages.");
            return;
        }

        Process? process = null;
        try
        {
            process = new Process { StartInfo = new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false }, EnableRaisingEvents = true };
            process.Exited += (_, _) => Ended(process, uri);
            process.Start();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            process?.Dispose();
            Log.Warning($"Could not open {uri.AbsoluteUri} in a browser: {ex.Message}");
            tell(Unopened(uri));
        }
    }

    // xdg-open and its kind exit with a failure when they find no browser; that is known only once they end.
    private void Ended(Process process, Uri uri)
    {
        var code = process.ExitCode;
        process.Dispose();
        if (code != 0)
        {
            post(() =>
            {
                Log.Warning($"Could not open {uri.AbsoluteUri} in a browser: {opener} ended with code {code}.");
                tell(Unopened(uri));
            });
        }
    }
}
