namespace Playhouse.SampleBuild;

/// <summary>
/// Copies the game code module's signature files of one server root into another at the same paths, so that a
/// second build of the same module (the next version) keeps the first build's signature: ECDSA signatures differ
/// at every signing, and a changed signature file would be fetched by every client for nothing.
/// </summary>
internal static class SeedSignature
{
    private const string SignatureFile = "bytes/Assembly-Gamecode.dll.bytes.sig";

    public static int Run(Options options)
    {
        var from = Path.GetFullPath(options.Require("--from"));
        var to = Path.GetFullPath(options.Require("--to"));
        if (!Directory.Exists(from))
        {
            throw new SampleBuildException(from + ": the server root does not exist");
        }

        var copied = 0;
        foreach (var signature in Directory.EnumerateFiles(from, Path.GetFileName(SignatureFile), SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, signature).Replace('\\', '/');
            if (!relative.EndsWith("/" + SignatureFile, StringComparison.Ordinal) || relative.Split('/').Any(p => p.StartsWith('.')))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(File.ReadAllBytes(signature)))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(signature, target, overwrite: true);
            copied++;
        }

        if (copied > 0)
        {
            Console.WriteLine($"signature of {from} seeded into {to}");
        }

        return 0;
    }
}
