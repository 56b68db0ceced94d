using System.Globalization;
using System.Text;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Content;

/// <summary>The request URLs of a content server: its path rules, file lists, content files, packages and probes.</summary>
internal static class ContentUrls
{
    /// <summary>Applies a server's path rules: "//" becomes "/", then "/" becomes its separator unless that is "/" or empty.</summary>
    public static string EncodeURL(string url, ConfigUrls server)
    {
        var encoded = url.Replace("//", "/", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(server.slash) && server.slash != "/")
        {
            encoded = encoded.Replace("/", server.slash, StringComparison.Ordinal);
        }

        return encoded;
    }

    /// <summary>The URL of app's file list under a root path: base + encoded(root + app + ".txt?" + Q + "ran=" + time).</summary>
    public static string FileListUrl(StringBuilder webUrl, ConfigUrls server, string rootPath, string app)
    {
        webUrl.Clear().Append(rootPath).Append(app).Append(".txt?").Append(Query(server)).Append("ran=").Append(TimeStamp());
        var path = EncodeURL(webUrl.ToString(), server);
        return webUrl.Clear().Append(server.url).Append(path).ToString();
    }

    /// <summary>The URL of a content file: base + encoded(root + name + "?" + Q + "ran=" + digest).</summary>
    public static string ContentFileUrl(StringBuilder webUrl, ConfigUrls server, string rootPath, string name, string digest)
    {
        webUrl.Clear().Append(rootPath).Append(name).Append('?').Append(Query(server)).Append("ran=").Append(digest);
        var path = EncodeURL(webUrl.ToString(), server);
        return webUrl.Clear().Append(server.url).Append(path).ToString();
    }

    /// <summary>The URL of a file under a root path, without its query: base + encoded(root + file).</summary>
    public static string PackageUrl(ConfigUrls server, string rootPath, string file) => server.url + EncodeURL(rootPath + file, server);

    /// <summary>A URL with the server's suffix as its query, when it has one.</summary>
    public static string WithSuffix(string url, ConfigUrls server) => string.IsNullOrEmpty(server.suffix) ? url : url + "?" + server.suffix;

    /// <summary>
    /// The probe of an app's list on a server: url + root path (its "//" made "/" and every "/" made the
    /// server's separator, when it has one) + app + ".txt", then "?" + suffix; no "ran=".
    /// </summary>
    public static string ProbeUrl(StringBuilder webUrl, ConfigUrls server, string rootPath, string app)
    {
        var probePath = rootPath;
        if (!string.IsNullOrEmpty(server.slash))
        {
            probePath = probePath.Replace("//", "/", StringComparison.Ordinal).Replace("/", server.slash, StringComparison.Ordinal);
        }

        webUrl.Clear().Append(server.url).Append(probePath).Append(app).Append(".txt");
        if (!string.IsNullOrEmpty(server.suffix))
        {
            webUrl.Append('?').Append(server.suffix);
        }

        return webUrl.ToString();
    }

    /// <summary>The current local time as "yyyymmddhhmmss": year, minute, day, 12-hour hour, minute, second.</summary>
    public static string TimeStamp() => EngineClock.Current.LocalNow.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>Only web servers are asked: a file URL or a plain path from a server list must not read local files.</summary>
    public static bool IsServerAllowed(string url, out string why)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            why = string.Empty;
            return true;
        }

        why = "only http and https content servers are asked";
        return false;
    }

    private static string Query(ConfigUrls server) => string.IsNullOrEmpty(server.suffix) ? string.Empty : server.suffix + "&";
}
