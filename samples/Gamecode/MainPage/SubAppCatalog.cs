using System.Text.Json;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Platform;

namespace Playhouse.Gamecode.MainPage;

/// <summary>The main page's catalogue of sub-apps ("subapps" text asset): entries by name, with defaults for the rest.</summary>
public sealed class SubAppCatalog
{
    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly Dictionary<string, SubAppEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>Reads a catalogue; text that does not parse is logged and yields an empty catalogue.</summary>
    public static SubAppCatalog Parse(string? json, string source)
    {
        var catalog = new SubAppCatalog();
        if (string.IsNullOrWhiteSpace(json))
        {
            return catalog;
        }

        try
        {
            var doc = JsonSerializer.Deserialize<Document>(json, Options);
            foreach (var entry in doc?.Apps ?? [])
            {
                if (entry.Name.Length == 0)
                {
                    Log.Warning($"MainPage>> {source}: an entry without a \"name\" is skipped.");
                    continue;
                }

                var fallback = SubAppEntry.Default(entry.Name);
                catalog._entries[entry.Name] = entry with
                {
                    Title = Localization.TryGet(SubAppEntry.TitleKey(entry.Name), out var shown) ? shown
                        : entry.Title.Length > 0 ? entry.Title : fallback.Title,
                    Bundle = entry.Bundle.Length > 0 ? entry.Bundle : fallback.Bundle,
                    Scene = entry.Scene.Length > 0 ? entry.Scene : fallback.Scene,
                };
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"MainPage>> {source} is not a sub-app catalogue ({ex.Message}); every sub-app gets the default tile.");
        }

        return catalog;
    }

    /// <summary>The entry of a sub-app: the catalogue's, or the convention's.</summary>
    public SubAppEntry For(string name) => _entries.TryGetValue(name, out var e) ? e : SubAppEntry.Default(name);

    /// <summary>Every entry the catalogue names.</summary>
    public IReadOnlyCollection<SubAppEntry> Entries => _entries.Values;

    private sealed class Document
    {
        [System.Text.Json.Serialization.JsonPropertyName("apps")]
        public List<SubAppEntry>? Apps { get; set; }
    }
}
