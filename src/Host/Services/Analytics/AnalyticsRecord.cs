using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Playhouse.Host.Services.Analytics;

/// <summary>
/// One line of the analytics event file and one element of a collector batch:
/// <c>{"time":1734950000123,"kind":"event","name":"download_start","parameters":{"name":"puzzle","version":"3"}}</c>.
/// The parameters keep their order.
/// </summary>
/// <param name="Time">Milliseconds since 1970-01-01 00:00 UTC.</param>
/// <param name="Kind"><see cref="EventKind"/>, <see cref="UserPropertyKind"/> or <see cref="FatalKind"/>.</param>
/// <param name="Name">Event name, user property name, or the fatal exception's type.</param>
/// <param name="Parameters">The parameters in order; a user property's value is its one parameter "value".</param>
public sealed record AnalyticsRecord(long Time, string Kind, string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    /// <summary>Kind of an event record.</summary>
    public const string EventKind = "event";

    /// <summary>Kind of a user property record.</summary>
    public const string UserPropertyKind = "user_property";

    /// <summary>Kind of an exception that nothing caught.</summary>
    public const string FatalKind = "fatal";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,

        // The file is read by people too: keep letters of every script as they are. Quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The record as one line of JSON, without the line end.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("time", Time);
            writer.WriteString("kind", Kind);
            writer.WriteString("name", Name);
            writer.WriteStartObject("parameters");
            foreach (var parameter in Parameters)
            {
                writer.WriteString(parameter.Name, parameter.Value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads a line written by <see cref="ToJson"/>; null for anything else (a torn or foreign line).</summary>
    public static AnalyticsRecord? TryParse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("time", out var time) || !time.TryGetInt64(out var ms)
                || !root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            {
                return null;
            }

            var parameters = new List<AnalyticsParameter>();
            if (root.TryGetProperty("parameters", out var map))
            {
                if (map.ValueKind != JsonValueKind.Object)
                {
                    return null;
                }

                foreach (var p in map.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        return null;
                    }

                    parameters.Add(new AnalyticsParameter(p.Name, p.Value.GetString()!));
                }
            }

            return new AnalyticsRecord(ms, kind.GetString()!, name.GetString()!, parameters);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text that is a lone surrogate escape.
            return null;
        }
    }

    /// <summary>Compares by value, parameters included in order.</summary>
    public bool Equals(AnalyticsRecord? other) =>
        other is not null && Time == other.Time && Kind == other.Kind && Name == other.Name && Parameters.SequenceEqual(other.Parameters);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Time, Kind, Name, Parameters.Count);
}
