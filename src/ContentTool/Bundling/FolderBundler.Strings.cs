using System.Text.Json;
using Playhouse.ContentTool.Checks;
using Playhouse.Engine.Languages;

namespace Playhouse.ContentTool.Bundling;

internal sealed partial class FolderBundler
{
    /// <summary>Reads a string table as the app will; a table that does not read is a problem naming its line.</summary>
    private void CheckStringTable(PlannedAsset asset, string language, List<StringTable> tables)
    {
        using (var syntax = ParseJson(asset))
        {
            if (syntax is null)
            {
                return;
            }
        }

        try
        {
            tables.Add(StringTable.Parse(asset.Data, asset.Origin, language));
        }
        catch (StringTableException ex)
        {
            _problems.Add(ex.Message);
        }
    }

    /// <summary>Notes every "textKey" a template sets, with the place it is set.</summary>
    private static void CollectTextKeys(JsonElement element, string pointer, string origin, JsonPositions positions, List<(string Key, string Where)> keys)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    var at = JsonPositions.Member(pointer, member.Name);
                    if (string.Equals(member.Name, "textKey", StringComparison.OrdinalIgnoreCase) && member.Value.ValueKind == JsonValueKind.String)
                    {
                        keys.Add((member.Value.GetString()!, origin + positions.At(at)));
                    }
                    else
                    {
                        CollectTextKeys(member.Value, at, origin, positions, keys);
                    }
                }

                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    CollectTextKeys(item, pointer + "/" + index++, origin, positions, keys);
                }

                break;
        }
    }

    /// <summary>
    /// Warns about a template's "textKey" that is in the namespace of this folder's tables ("colors." when the
    /// tables hold "colors.hint") but in none of them: a misspelt key shows as itself. Keys of other namespaces
    /// may come from other apps' tables and are not judged here.
    /// </summary>
    private void CheckTextKeys(List<(string Key, string Where)> keys, List<StringTable> tables)
    {
        var spaces = tables.SelectMany(t => t.Keys).Select(Namespace).ToHashSet(StringComparer.Ordinal);
        foreach (var (key, where) in keys)
        {
            if (key.Length > 0 && spaces.Contains(Namespace(key)) && !tables.Any(t => t.TryGet(key, out _)))
            {
                _warnings.Add(where + ": \"textKey\" \"" + key + "\" is in no string table of this folder; the player sees the key itself");
            }
        }

        static string Namespace(string key) => key.Split('.', 2)[0];
    }

    /// <summary>
    /// Warns about texts a player would miss: a key of the English table that a table beside it (same folder)
    /// lacks shows in English, and a key only another language has shows as the key where that language is not chosen.
    /// </summary>
    private void CompareStringTables(List<StringTable> tables)
    {
        foreach (var folder in tables.GroupBy(t => Path.GetDirectoryName(t.SourceName) ?? string.Empty, StringComparer.Ordinal))
        {
            var english = folder.FirstOrDefault(t => string.Equals(t.Language, Localizer.DefaultLanguage, StringComparison.OrdinalIgnoreCase));
            if (english is null)
            {
                _warnings.Add(folder.First().SourceName + ": no \"" + Localizer.DefaultLanguage + ".json\" beside it; keys missing from a language have nothing to fall back to");
                continue;
            }

            foreach (var other in folder.Where(t => !ReferenceEquals(t, english)))
            {
                foreach (var key in english.Keys.Where(k => !other.TryGet(k, out _)).OrderBy(english.LineOf))
                {
                    _warnings.Add($"{english.SourceName}:{english.LineOf(key)}: \"{key}\" has no translation in {other.SourceName}; \"{other.Language}\" players see the English text");
                }

                foreach (var key in other.Keys.Where(k => !english.TryGet(k, out _)).OrderBy(other.LineOf))
                {
                    _warnings.Add($"{other.SourceName}:{other.LineOf(key)}: \"{key}\" is not in {english.SourceName}; other languages show the key itself");
                }
            }
        }
    }
}
