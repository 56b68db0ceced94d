using Playhouse.Engine.Text;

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
