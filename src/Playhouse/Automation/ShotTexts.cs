using System.Text;
using Playhouse.Engine.Rendering;

namespace Playhouse.Automation;

/// <summary>
/// The texts a frame drew, written beside its screenshot ("shot.png" → "shot.texts.txt"), one drawn line of text a
/// line, in drawing order; fully transparent ones are left out. Tests read it to check what a shot shows.
/// </summary>
internal static class ShotTexts
{
    /// <summary>The file the texts of screenshot <paramref name="shot"/> go to.</summary>
    public static string PathFor(string shot) => Path.ChangeExtension(shot, ".texts.txt");

    /// <summary>Writes the texts of <paramref name="frame"/> for screenshot <paramref name="shot"/>.</summary>
    public static void Write(string shot, DrawList frame)
    {
        var lines = new StringBuilder();
        foreach (var text in frame.Texts)
        {
            if (text.Color.A > 0 && text.Text.Length > 0)
            {
                lines.Append(text.Text.Replace("\n", " ", StringComparison.Ordinal)).Append('\n');
            }
        }

        var file = PathFor(shot);
        var partial = file + ".partial";
        File.WriteAllText(partial, lines.ToString(), new UTF8Encoding(false));
        File.Move(partial, file, overwrite: true);
    }
}
