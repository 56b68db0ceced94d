using Playhouse.Engine.Assets;
using Playhouse.Engine.Platform;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// Decodes files the way the engine will at run time, so a file the app could not load fails the build instead.
/// The engine reports a failure as a log line; the reason is taken from the line logged on the calling thread.
/// </summary>
internal static class EngineChecks
{
    [ThreadStatic]
    private static List<string>? _captured;

    /// <summary>The decoded image, or null with the engine's reason.</summary>
    public static Texture2D? DecodeImage(byte[] data, string name, out string reason) =>
        Capture(() => Texture2D.Decode(data, name), out reason);

    public static bool CheckAudio(byte[] data, string name, out string reason) =>
        Capture(() => AudioClip.Decode(data, name), out reason) is not null;

    public static bool CheckFont(byte[] data, string name, out string reason) =>
        Capture(() => FontAsset.Load(data, name), out reason) is not null;

    /// <summary>
    /// Runs <paramref name="work"/> while collecting the log lines of this thread; on null the last line, cut after
    /// the engine's "Component>> Cannot ... \"name\": " prefix, is the reason.
    /// </summary>
    public static T? Capture<T>(Func<T?> work, out string reason)
        where T : class
    {
        var outer = _captured;
        _captured = [];

        // The log's listeners belong to the current engine context; the outermost capture listens for the nested ones.
        if (outer is null)
        {
            Log.MessageLogged += Record;
        }

        try
        {
            var result = work();
            reason = result is null ? Reason(_captured) : string.Empty;
            return result;
        }
        finally
        {
            _captured = outer;
            if (outer is null)
            {
                Log.MessageLogged -= Record;
            }
        }
    }

    private static void Record(LogLevel level, string message) => _captured?.Add(message);

    private static string Reason(List<string> lines)
    {
        if (lines.Count == 0)
        {
            return "the engine could not load it";
        }

        var line = lines[^1];
        var cut = line.IndexOf("\": ", StringComparison.Ordinal);
        return cut >= 0 ? line[(cut + 3)..] : line;
    }
}
