using System.Text.Json;
using System.Text.Json.Nodes;

namespace Playhouse.SampleBuild;

/// <summary>
/// Writes the build settings the executable ships with: the studio's settings file (when there is one) with the
/// code-signing public key of this build put in, so the app verifies the module this build signed.
/// </summary>
internal static class SettingsFile
{
    public const string KeyName = "CodeSigningPublicKey";

    public static int Run(Options options)
    {
        var keyFile = Path.GetFullPath(options.Require("--public-key"));
        var output = Path.GetFullPath(options.Require("--out"));
        var baseFile = options.Get("--base") is { } b ? Path.GetFullPath(b) : null;
        string key;
        try
        {
            key = File.ReadAllText(keyFile).Trim();
        }
        catch (IOException ex)
        {
            throw new SampleBuildException($"{keyFile}: the public key cannot be read: {ex.Message}");
        }

        if (!key.StartsWith("-----BEGIN PUBLIC KEY-----", StringComparison.Ordinal))
        {
            throw new SampleBuildException(keyFile + ": not a PEM public key");
        }

        var settings = new JsonObject();
        if (baseFile is not null && File.Exists(baseFile))
        {
            try
            {
                settings = JsonNode.Parse(File.ReadAllText(baseFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                    ?? throw new SampleBuildException(baseFile + ": the settings are not a JSON object");
            }
            catch (JsonException ex)
            {
                throw new SampleBuildException($"{baseFile}: not valid JSON: {ex.Message}");
            }
        }

        // Keys are read without regard to case; drop any spelling of this one before putting it in.
        foreach (var existing in settings.Select(p => p.Key).Where(k => string.Equals(k, KeyName, StringComparison.OrdinalIgnoreCase)).ToList())
        {
            settings.Remove(existing);
        }

        settings[KeyName] = key + "\n";
        var text = settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        if (File.Exists(output) && File.ReadAllText(output) == text)
        {
            return 0;
        }

        var temp = output + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, output, overwrite: true);
        Console.WriteLine($"build settings written to {output}");
        return 0;
    }
}
