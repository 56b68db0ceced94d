using EngineLog = Playhouse.Engine.Platform.Log;

public static partial class Util
{
    /// <summary>Whether the folder exists.</summary>
    public static bool HaveDirectory(string dir) => Directory.Exists(dir);

    /// <summary>Deletes the folder; with <paramref name="recursive"/> its contents too.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The folder is not empty (without <paramref name="recursive"/>) or is in use.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be deleted.</exception>
    public static void DeleteDirectory(string dir, bool recursive) => Directory.Delete(dir, recursive);

    /// <summary>Deletes the file; a missing file in an existing folder is no error.</summary>
    /// <exception cref="DirectoryNotFoundException">The file's folder does not exist.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be deleted.</exception>
    public static void DeleteFile(string path) => File.Delete(path);

    /// <summary>The whole file as text (UTF-8, or as its byte-order mark says).</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole file, creating its folder when missing. The bytes go to a hidden
    /// file beside it first and replace the file only once they are all on disk, so a crash or a full disk never
    /// leaves a half-written file under the real name.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be created or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static void WriteBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Starts with "." so folder listings (GetAllFilesName) never show it while it is being written.
        var temporary = Path.Join(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Names (not paths) of the files directly in the folder, in ordinal order, leaving out names that end in ".meta"
    /// or begin with "." or "_". For a missing folder logs "文件名:" + path + "不存在！" and gives null.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The folder may not be listed.</exception>
    public static List<string>? GetAllFilesName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Directory.Exists(path))
        {
            EngineLog.Error("文件名:" + path + "不存在！");
            return null;
        }

        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(path))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".meta", StringComparison.Ordinal) || name.StartsWith('.') || name.StartsWith('_'))
            {
                continue;
            }

            names.Add(name);
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Whether the folder directly holds a file named <paramref name="name"/> + ".png" or <paramref name="name"/> + ".jpg".
    /// False for a missing folder, and for a name with a folder separator in it, which would look outside the folder
    /// (that is logged).
    /// </summary>
    public static bool CheckIsHaveFilesName(string path, string name)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(name);
        if (!Directory.Exists(path))
        {
            return false;
        }

        if (!IsPlainFileName(name))
        {
            EngineLog.Error("Util>> CheckIsHaveFilesName: \"" + name + "\" is not a file name in " + path + "; only names without folders are looked for");
            return false;
        }

        return File.Exists(Path.Join(path, name + ".png")) || File.Exists(Path.Join(path, name + ".jpg"));
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !Path.IsPathRooted(name);

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write failed already; that failure is the one the caller hears about.
        }
    }
}
