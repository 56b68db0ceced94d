/*
 * Builds the bytes of an atlas's XML description in memory in one forward pass, with the sprites
 * in the order given and each measure formatted by Number.
 */
using System.Globalization;
using System.Text;
using System.Xml;

namespace Playhouse.ContentTool.Bundling;

/// <summary>
/// Writes the texture-atlas XML description the resource manager reads: a "TextureAtlas" root naming its image,
/// one "SubTexture" per sprite with its rectangle in pixels from the image's top left (y grows downward).
/// </summary>
internal static class AtlasXml
{
    /// <summary>
    /// X and Y are written as given, so the caller must already count Y from the top: a sprite 20
    /// high whose lower edge is 10 above the bottom of a 100 high image has Y 70 (100 - 10 - 20).
    /// </summary>
    public readonly record struct SubTexture(string Name, float X, float Y, float Width, float Height, float? PivotX, float? PivotY);

    public static byte[] Write(string imagePath, int width, int height, IEnumerable<SubTexture> sprites)
    {
        // No byte order mark and a fixed "\n" keep the bytes the same on each operating system.
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            NewLineHandling = NewLineHandling.Replace,
        };
        using var buffer = new MemoryStream();
        // This block closes the writer before the last newline is added; the writer buffers its
        // output, so a newline added earlier could land ahead of the XML.
        using (var w = XmlWriter.Create(buffer, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("TextureAtlas");
            w.WriteAttributeString("imagePath", imagePath);
            w.WriteAttributeString("width", Number(width));
            w.WriteAttributeString("height", Number(height));
            foreach (var s in sprites)
            {
                w.WriteStartElement("SubTexture");
                w.WriteAttributeString("name", s.Name);
                w.WriteAttributeString("x", Number(s.X));
                w.WriteAttributeString("y", Number(s.Y));
                w.WriteAttributeString("width", Number(s.Width));
                w.WriteAttributeString("height", Number(s.Height));
                // A pivot goes out only as a pair; with just one of the two set, neither attribute
                // is written.
                if (s.PivotX is { } px && s.PivotY is { } py)
                {
                    w.WriteAttributeString("pivotX", Number(px));
                    w.WriteAttributeString("pivotY", Number(py));
                }

                w.WriteEndElement();
            }

            w.WriteEndElement();
            w.WriteEndDocument();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // Invariant culture: "12.5" whatever the machine's locale.
    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
