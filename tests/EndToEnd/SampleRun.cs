using System.Security.Cryptography;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>A run of the app with the sample content on a persistent root of its own, driven by a play script.</summary>
internal sealed class SampleRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    public SampleRun(string name)
    {
        Folder = Directory.CreateTempSubdirectory("ph-e2e-" + name + "-").FullName;
        Root = Path.Combine(Folder, "data");
    }

    /// <summary>A temporary folder for this test: the persistent root, scripts, screenshots.</summary>
    public string Folder { get; }

    /// <summary>The app's persistent root.</summary>
    public string Root { get; }

    /// <summary>The server root the build writes next to the app.</summary>
    public static string ServerRoot => Path.Combine(AppContext.BaseDirectory, "content-server");

    /// <summary>The next version's server root.</summary>
    public static string NextServerRoot => Path.Combine(AppContext.BaseDirectory, "content-server-next");

    /// <summary>The version folder of a server root ("android/test/1").</summary>
    public static string VersionFolder(string serverRoot) => Path.Combine(serverRoot, "android", "test", "1");

    /// <summary>Runs the app headless (or in the window) with a script; asserts it ends with code 0 and returns its output.</summary>
    public string Play(string script, bool window = false, params string[] args)
    {
        var file = Path.Combine(Folder, "script-" + Guid.NewGuid().ToString("N")[..8] + ".play");
        File.WriteAllText(file, script);
        var all = new List<string> { "--persistent-root", Root, "--script", file, "--max-seconds", "120" };
        if (!window)
        {
            all.Add("--headless");
        }

        all.AddRange(args);
        var (code, output) = App.Run(Limit, [.. all]);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        return output;
    }

    public AnalyticsEvents Events => AnalyticsEvents.Read(Root);

    /// <summary>A copy of the sample server root in this test's folder, for a run that writes into the root it serves.</summary>
    public string CopyServerRoot()
    {
        var copy = Path.Combine(Folder, "server");
        foreach (var file in Directory.EnumerateFiles(ServerRoot, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(ServerRoot, file);
            if (relative.StartsWith("analytics", StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    /// <summary>Lower-case MD5 of a file, as the file lists write it.</summary>
#pragma warning disable CA5351 // The file lists name files by MD5; this reads them, it protects nothing.
    public static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
#pragma warning restore CA5351

    /// <summary>Asserts that every file of a file list is in the persistent root with its listed digest.</summary>
    public void AssertListed(string listName)
    {
        var list = Path.Combine(Root, listName);
        Assert.True(File.Exists(list), listName + " is missing");
        var lines = File.ReadAllLines(list).Where(l => l.Length > 2).ToList();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            var parts = line.Split('|');
            var file = Path.Combine(Root, parts[0].Trim());
            Assert.True(File.Exists(file), parts[0] + " of " + listName + " is missing");
            Assert.Equal(parts[1].Trim(), Md5(file));
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a dying child process; the temp folder is cleaned by the system later.
        }
    }
}
