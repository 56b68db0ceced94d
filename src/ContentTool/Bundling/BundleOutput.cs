/*
 * Writes bundle files to disk one at a time and returns their full paths in the same order. A path
 * that leads out of the folder, or a failed write, throws; files moved before that stay in place.
 */
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Bundling;

/// <summary>Writes a bundled folder's files into an output folder, each beside its target first and then moved into place.</summary>
internal static class BundleOutput
{
    public static List<string> Write(string folder, IEnumerable<BundledFile> files)
    {
        var written = new List<string>();
        foreach (var file in files)
        {
            var target = Path.GetFullPath(Path.Combine(folder, file.RelativePath.Replace('/', Path.DirectorySeparatorChar)));
            if (!SafePath.IsInside(folder, target))
            {
                throw new InvalidOperationException("Output \"" + file.RelativePath + "\" lies outside " + folder + ".");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Lies in the target's own directory, so the move stays on one volume and can be a
            // plain rename.
            var temp = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".part-" + Guid.NewGuid().ToString("N")[..12]);
            try
            {
                File.WriteAllBytes(temp, file.Data);
                File.Move(temp, target, overwrite: true);
            }
            finally
            {
                // After a successful move the temporary name is gone, so this deletes only what a
                // failed write or move left.
                if (File.Exists(temp))
                {
                    File.Delete(temp);
                }
            }

            written.Add(target);
        }

        return written;
    }
}
