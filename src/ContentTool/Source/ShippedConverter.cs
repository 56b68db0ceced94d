/*
 * Converts between the manifest's "shipped" value and platform flags. Read accepts a boolean, null
 * or a list of names and rejects other input with a JsonException, which ManifestReader turns into
 * an error for the author. Write uses only the list form.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Playhouse.ContentTool.Source;

/// <summary>Reads a sub-app's "shipped": true (both platforms), false (none) or ["android"], ["ios"], ["android", "ios"].</summary>
internal sealed class ShippedConverter : JsonConverter<TargetPlatforms?>
{
    /// <summary>
    /// Sends a written null to Read, which gives None; an absent key never gets here and leaves the
    /// property null.
    /// </summary>
    public override bool HandleNull => true;

    public override TargetPlatforms? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True:
                return TargetPlatforms.Both;
            case JsonTokenType.False:
            case JsonTokenType.Null:
                return TargetPlatforms.None;
            case JsonTokenType.StartArray:
                var platforms = TargetPlatforms.None;
                // Flags are combined with OR, so order and duplicates do not matter: ["ios",
                // "ios"] gives Ios, and [] gives None.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // GetString would throw InvalidOperationException on a number, so other kinds
                    // become null and reach the JsonException below.
                    var name = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                    platforms |= name switch
                    {
                        "android" => TargetPlatforms.Android,
                        "ios" => TargetPlatforms.Ios,
                        _ => throw new JsonException("\"shipped\" lists \"android\" and/or \"ios\"; found " + Describe(ref reader) + "."),
                    };
                }

                return platforms;
            default:
                throw new JsonException("\"shipped\" is true, false or a list of platforms such as [\"android\", \"ios\"]; found " + Describe(ref reader) + ".");
        }
    }

    public override void Write(Utf8JsonWriter writer, TargetPlatforms? value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartArray();
        // A null value is written as an empty list, which reads back as None rather than null.
        foreach (var platform in ContentLayout.Each(value ?? TargetPlatforms.None))
        {
            writer.WriteStringValue(ContentLayout.PlatformFolder(platform));
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// Numbers are quoted from their raw bytes, so 1.50 appears as the author typed it.
    /// </summary>
    private static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => "\"" + reader.GetString() + "\"",
        JsonTokenType.Number => "the number " + System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        _ => reader.TokenType.ToString().ToLowerInvariant(),
    };
}
