using System.Globalization;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Languages;

/// <summary>
/// The string tables one context has loaded and the language it shows. A key is looked up in the current
/// language's tables, then in the default language's ("en"), and else stands for itself; a key found nowhere is
/// logged once. Tables come and go with their owner (the content bundle that carried them); among tables of one
/// language the one added last wins. Main thread only.
/// </summary>
public sealed class Localizer
{
    /// <summary>The language every table falls back to.</summary>
    public const string DefaultLanguage = "en";

    private readonly List<(object Owner, StringTable Table)> _tables = [];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Func<string> _systemLanguage;
    private string? _language;

    /// <summary>A localizer whose language follows <see cref="Application.SystemLanguage"/> until one is set.</summary>
    public Localizer()
        : this(() => Localization.TagFor(Application.SystemLanguage))
    {
    }

    /// <summary>A localizer whose language, until one is set, is what <paramref name="systemLanguage"/> answers.</summary>
    public Localizer(Func<string> systemLanguage)
    {
        ArgumentNullException.ThrowIfNull(systemLanguage);
        _systemLanguage = systemLanguage;
    }

    /// <summary>Raised when the language changes or tables are added or removed: shown texts should be looked up again.</summary>
    public event Action? Changed;

    /// <summary>The language tag texts are shown in. Setting it to a new value raises <see cref="Changed"/>.</summary>
    public string Language
    {
        get => _language ?? _systemLanguage();
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            var before = Language;
            _language = value;
            if (!string.Equals(before, value, StringComparison.Ordinal))
            {
                Changed?.Invoke();
            }
        }
    }

    /// <summary>The tables loaded now, in the order they were added.</summary>
    public IReadOnlyList<StringTable> Tables => [.. _tables.Select(t => t.Table)];

    /// <summary>Adds tables that belong to <paramref name="owner"/>, then raises <see cref="Changed"/> once.</summary>
    public void Add(object owner, IEnumerable<StringTable> tables)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(tables);
        var count = _tables.Count;
        foreach (var table in tables)
        {
            _tables.Add((owner, table));
        }

        if (_tables.Count != count)
        {
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// Adds every "&lt;tag&gt;.json" table of <paramref name="folder"/> for <paramref name="owner"/> (the built-in
    /// resources' tables, say); a table that does not read is logged and left out, a missing folder adds nothing.
    /// </summary>
    /// <returns>How many tables were added.</returns>
    public int AddFolder(object owner, string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var tables = new List<StringTable>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                tables.Add(StringTable.Parse(File.ReadAllBytes(file), file, Path.GetFileNameWithoutExtension(file)));
            }
            catch (Exception ex) when (ex is StringTableException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Localization>> string table left out: {ex.Message}");
            }
        }

        Add(owner, tables);
        return tables.Count;
    }

    /// <summary>Removes every table of <paramref name="owner"/>; raises <see cref="Changed"/> when there was one.</summary>
    public void Remove(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_tables.RemoveAll(t => ReferenceEquals(t.Owner, owner)) > 0)
        {
            Changed?.Invoke();
        }
    }

    /// <summary>The text of <paramref name="key"/> in the current language or else the default one.</summary>
    public bool TryGet(string key, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        var language = Language;
        return Find(language, key, out text)
            || (!string.Equals(language, DefaultLanguage, StringComparison.Ordinal) && Find(DefaultLanguage, key, out text));
    }

    /// <summary>The text of <paramref name="key"/>; the key itself, logged once, when no table has it.</summary>
    public string Get(string key)
    {
        if (TryGet(key, out var text))
        {
            return text;
        }

        if (_warned.Add(key))
        {
            Log.Warning($"Localization>> No text for key \"{key}\" in \"{Language}\" or \"{DefaultLanguage}\"; showing the key");
        }

        return key;
    }

    /// <summary>The text of <paramref name="key"/> with its placeholders filled, culture-invariant.</summary>
    public string Format(string key, params object?[] args)
    {
        var pattern = Get(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            Log.Warning($"Localization>> The text of key \"{key}\" in \"{Language}\" has placeholders that do not fit {args.Length} value(s): \"{pattern}\"");
            return pattern;
        }
    }

    private bool Find(string language, string key, out string text)
    {
        for (var i = _tables.Count - 1; i >= 0; i--)
        {
            var table = _tables[i].Table;
            if (string.Equals(table.Language, language, StringComparison.OrdinalIgnoreCase) && table.TryGet(key, out text))
            {
                return true;
            }
        }

        text = string.Empty;
        return false;
    }
}
