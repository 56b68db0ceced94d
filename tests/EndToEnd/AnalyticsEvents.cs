/*
 * Turns the event log of a run, one JSON object per line, into a list the tests can query. Read
 * parses the file into a snapshot in file order, so events appended by a later run appear only
 * after another Read. Named filters that snapshot and Last takes the end of the filtered list.
 */
using System.Text.Json;

namespace Playhouse.EndToEnd.Tests;

/// <summary>The analytics events a run appended to "analytics/events.jsonl" under its persistent root.</summary>
internal sealed class AnalyticsEvents
{
    private AnalyticsEvents(List<(string Name, Dictionary<string, string> Parameters)> events)
    {
        All = events;
    }

    public IReadOnlyList<(string Name, Dictionary<string, string> Parameters)> All { get; }

    public static AnalyticsEvents Read(string persistentRoot)
    {
        var file = Path.Combine(persistentRoot, "analytics", "events.jsonl");
        var events = new List<(string, Dictionary<string, string>)>();
        // A missing file reads as an empty list, so Last reports the absent event instead of an
        // I/O error.
        if (File.Exists(file))
        {
            foreach (var line in File.ReadAllLines(file).Where(l => l.Length > 0))
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (!root.TryGetProperty("name", out var name))
                {
                    continue;
                }

                var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
                if (root.TryGetProperty("parameters", out var p) && p.ValueKind == JsonValueKind.Object)
                {
                    foreach (var prop in p.EnumerateObject())
                    {
                        // ToString drops the quotes of a JSON string and keeps a number's text, so
                        // 0 and "0" both read as "0". A repeated name keeps its last value.
                        parameters[prop.Name] = prop.Value.ToString();
                    }
                }

                events.Add((name.GetString() ?? string.Empty, parameters));
            }
        }

        return new AnalyticsEvents(events);
    }

    /// <summary>The parameters of every event of that name, in order.</summary>
    public List<Dictionary<string, string>> Named(string name) => [.. All.Where(e => e.Name == name).Select(e => e.Parameters)];

    /// <summary>The parameters of the last event of that name; fails when there is none.</summary>
    public Dictionary<string, string> Last(string name) =>
        Named(name).LastOrDefault() ?? throw new Xunit.Sdk.XunitException($"no \"{name}\" event; the run sent: {string.Join(", ", All.Select(e => e.Name))}");
}
