using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// The files of one bundle source folder as bundles.json names them: relative "/"-separated paths, checked, kept
/// inside the folder (links included), read once each. Every file taken is remembered, so the files nobody uses
/// can be reported.
/// </summary>
internal sealed class SourceFiles(string root, List<string> problems)
{
    private readonly Dictionary<string, byte[]?> _read = new(StringComparer.Ordinal);

    public string Root { get; } = root;

    /// <summary>Relative paths of the files taken so far.</summary>
    public IEnumerable<string> Used => _read.Keys;

    public string FullPath(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The bytes of the file at <paramref name="relative"/>; null (and a problem naming <paramref name="where"/>) when it is missing or unreadable.</summary>
    public byte[]? Read(string relative, string where)
    {
        if (_read.TryGetValue(relative, out var cached))
        {
            return cached;
        }

        var data = Load(relative, where);
        _read[relative] = data;
        return data;
    }

    /// <summary>Null when <paramref name="relative"/> is a usable path of a file or folder in the source, otherwise what is wrong.</summary>
    public string? PathProblem(string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return "the path is empty";
        }

        var problem = SafePath.Problem(relative);
        return problem is null ? null : "\"" + relative + "\": " + problem + "; paths are relative to the folder of bundles.json, with \"/\"";
    }

    /// <summary>The files of a folder and its sub-folders as relative paths, dot-files skipped, in ordinal order; null when the folder is missing.</summary>
    public List<string>? ListFolder(string relative)
    {
        var full = FullPath(relative);
        if (!Directory.Exists(full) || new DirectoryInfo(full).LinkTarget is not null)
        {
            return null;
        }

        var result = new List<string>();
        Walk(new DirectoryInfo(full), relative, result);
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    private static void Walk(DirectoryInfo folder, string prefix, List<string> into)
    {
        foreach (var entry in folder.GetFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
        {
            if (entry.Name.StartsWith('.'))
            {
                continue;
            }

            var relative = prefix + "/" + entry.Name;
            if (entry is DirectoryInfo sub)
            {
                if (sub.LinkTarget is null)
                {
                    Walk(sub, relative, into);
                }
            }
            else
            {
                into.Add(relative);
            }
        }
    }

    private byte[]? Load(string relative, string where)
    {
        var full = FullPath(relative);
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            problems.Add(full + ": missing; " + where + " names it");
            return null;
        }

        if (info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !target.Exists)
            {
                problems.Add(full + ": is a broken link");
                return null;
            }

            if (!SafePath.IsInside(Root, target.FullName))
            {
                problems.Add(full + ": links to " + target.FullName + ", outside the bundle source folder");
                return null;
            }
        }

        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(full + ": cannot be read: " + ex.Message);
            return null;
        }
    }
}
