using System.Text;
using System.Text.Json;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Packaging;

/// <summary>
/// Writes "config.json", the app's launch configuration, from the source's settings, the channel and the
/// sub-apps. Every field is written, so nothing depends on the app's defaults; "UpdateMode" is false
/// because the launch turns updates on itself.
/// </summary>
internal static class LaunchConfig
{
    public static string Format(ContentSource source, ContentChannel channel)
    {
        ArgumentNullException.ThrowIfNull(source);
        var s = source.Settings;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteBoolean("DebugMode", channel == ContentChannel.Test);
            json.WriteBoolean("UpdateMode", false);
            json.WriteNumber("wrapVersion", s.WrapVersion);
            json.WriteNumber("resVersion", s.ResVersion);
            json.WriteNumber("timeOut", s.TimeOut);
            json.WriteNumber("eventLevel", s.EventLevel);
            json.WriteBoolean("testLocalUrl", s.TestLocalUrl);
            json.WriteString("iosLocalPro", LocalPro(source, TargetPlatforms.Ios));
            json.WriteString("androidLocalPro", LocalPro(source, TargetPlatforms.Android));
            json.WriteStartArray("subappName");
            foreach (var app in source.SubApps)
            {
                json.WriteStringValue(app.Name);
            }

            json.WriteEndArray();
            json.WriteStartArray("subappVersion");
            foreach (var app in source.SubApps)
            {
                json.WriteNumberValue(app.Version);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Comma-separated names of the sub-apps shipped on <paramref name="platform"/>, in manifest order.</summary>
    public static string LocalPro(ContentSource source, TargetPlatforms platform) =>
        string.Join(",", source.SubApps.Where(a => a.IsShippedOn(platform)).Select(a => a.Name));
}
