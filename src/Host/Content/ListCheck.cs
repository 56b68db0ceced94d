using Playhouse.Engine.Platform;
using Playhouse.Host.Foundation.Download;

namespace Playhouse.Host.Content;

/// <summary>
/// Reads the server's copy of an app's file list before anything is written: every line of three characters or
/// more must be a path, "|" and an md5 digest, the path must stay inside the persistent root and lie in the
/// app's own folders (<see cref="ContentOwnership"/>). One line that is not such an entry refuses the whole
/// list (an HTML page answered with 200 is no list); each problem is logged with the app, the entry and the rule.
/// A path listed twice counts once, the first time.
/// </summary>
internal static class ListCheck
{
    /// <summary>The entries of a list's text, in order; false (logged) when the text is not a list the app may write.</summary>
    public static bool TryRead(string app, string text, out List<ListEntry> entries)
    {
        entries = [];
        var root = Application.PersistentDataPath;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var refused = 0;
        foreach (var line in FileList.SplitLines(text))
        {
            if (!FileList.IsEntryLine(line))
            {
                continue;
            }

            if (Problem(app, line, root, out var name, out var digest, out var local) is { } problem)
            {
                Log.Error($"AppUpdateAndDownloader>> {app}.txt: {problem}");
                refused++;
                continue;
            }

            if (!seen.Add(name))
            {
                Log.Warning($"AppUpdateAndDownloader>> {app}.txt: entry \"{name}\" is listed twice; the first one counts");
                continue;
            }

            entries.Add(new ListEntry(name, digest, local));
        }

        if (refused > 0)
        {
            Log.Error($"AppUpdateAndDownloader>> the file list of {app} is refused: {refused} of its lines are not entries {app} may write; nothing is changed");
            entries = [];
            return false;
        }

        return true;
    }

    private static string? Problem(string app, string line, string root, out string name, out string digest, out string local)
    {
        local = string.Empty;
        if (!FileList.TrySplit(line, out name, out digest))
        {
            return $"line \"{Shorten(line.TrimEnd())}\" refused: it has no \"|\" between path and digest";
        }

        if (!IsMd5(digest))
        {
            return $"entry \"{name}\" refused: \"{Shorten(digest)}\" is not an md5 digest";
        }

        if (!ContentPath.TryResolve(root, name, out var full, out var why))
        {
            return $"entry refused: {why}";
        }

        if (ContentOwnership.Refusal(app, name) is { } rule)
        {
            return $"entry \"{name}\" refused for {app}: {rule}";
        }

        local = full;
        return null;
    }

    private static bool IsMd5(string digest) => digest.Length == 32 && digest.All(char.IsAsciiHexDigit);

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "…";
}
