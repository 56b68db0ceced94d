using System.Text;

namespace Playhouse.ContentTool.Tests.Support;

/// <summary>
/// A small content source: the host with code modules, bundles and raw files, and three sub-apps — "puzzle"
/// shipped on both platforms, "colors" on Android only, "farm" not shipped and at the host's version.
/// </summary>
internal static class SampleSource
{
    public const string Manifest = """
        {
          // the app package's content version and the host's server version
          "format": 1,
          "resVersion": 3,
          "wrapVersion": 12,
          "timeOut": 8,
          "eventLevel": 1,
          "testLocalUrl": true,
          "subApps": [
            { "name": "puzzle", "version": 4, "shipped": true },
            { "name": "colors", "version": 2, "shipped": ["android"] },
            { "name": "farm", "version": 12 },
          ]
        }
        """;

    /// <summary>Every content file of the sample by its path in the source.</summary>
    public static readonly IReadOnlyDictionary<string, byte[]> Files = new Dictionary<string, byte[]>
    {
        ["bytes/Assembly-Gamecode.dll.bytes"] = Bytes(3000, 1),
        ["bytes/mscorlib.dll.bytes"] = Bytes(500, 2),
        ["mainapp/mainapp"] = Text("manifest"),
        ["mainapp/mainapp_mainpage.abpack"] = Bytes(1200, 3),
        ["mainapp/ui/tile bg.png"] = Bytes(300, 4),
        ["mainappraw/intro.txt"] = Text("hello, players\n"),
        ["subapps/puzzle/files/puzzle.abpack"] = Bytes(800, 5),
        ["subapps/puzzle/files/levels/level1.abpack"] = Bytes(700, 6),
        ["subapps/puzzle/raw/voice.ogg"] = Bytes(900, 7),
        ["subapps/colors/files/colors.abpack"] = Bytes(400, 8),
        ["subapps/farm/files/farm.abpack"] = Bytes(600, 9),
        ["subapps/farm/raw/moo.mp3"] = Bytes(650, 10),
    };

    /// <summary>The persistent-root path of each sample source file.</summary>
    public static string ContentPath(string sourcePath)
    {
        var parts = sourcePath.Split('/');
        if (parts[0] != "subapps")
        {
            return sourcePath;
        }

        var name = parts[1] + (parts[2] == "raw" ? "raw" : "");
        return name + "/" + string.Join('/', parts[3..]);
    }

    public static string Write(string root)
    {
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "content.json"), Manifest);
        foreach (var (path, bytes) in Files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        // Editor litter never ships.
        File.WriteAllText(Path.Combine(root, "mainapp", ".DS_Store"), "x");
        return root;
    }

    /// <summary>
    /// Puts a real .NET module in place of the sample's stand-in bytes, so the build checks templates against its
    /// component types: this test assembly, with <see cref="TestGame"/>.
    /// </summary>
    public static void WriteModule(string root) =>
        File.Copy(typeof(SampleSource).Assembly.Location, Path.Combine(root, "bytes", "Assembly-Gamecode.dll.bytes"), overwrite: true);

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);
}
