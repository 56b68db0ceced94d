using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Playhouse.Engine.Platform;

/// <summary>
/// A small persistent store of integers, floats and texts by key, kept in one file
/// <see cref="FileName"/> in a folder. The file is read on first use and written only by
/// <see cref="Save"/>, atomically: written beside, flushed to disk, then moved over the old one, so a
/// crash leaves either the old or the new file, never half of one. A damaged file is logged, kept
/// beside as <see cref="FileName"/> + ".damaged", and replaced by an empty store. Thread safe.
/// </summary>
/// <remarks>
/// A key holds one value of one kind; setting it with another kind replaces it, and reading it as
/// another kind gives the caller's default.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>Name of the store's file.</summary>
    public const string FileName = "preferences.json";

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly object gate = new();
    private Dictionary<string, object>? entries;
    private bool dirty;

    /// <summary>Creates a store over <paramref name="folder"/>; nothing is read until first use.</summary>
    public PreferenceStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
    }

    /// <summary>The folder holding the file.</summary>
    public string Folder { get; }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>Stores a float under <paramref name="key"/>.</summary>
    public void SetFloat(string key, float value) => Set(key, value);

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    /// <summary>Stores a text under <paramref name="key"/>.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>True when <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Loaded();
        lock (gate)
        {
            return entries!.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/> and its value.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Loaded();
        lock (gate)
        {
            if (entries!.Remove(key))
            {
                dirty = true;
            }
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            entries = new Dictionary<string, object>(StringComparer.Ordinal);
            dirty = true;
        }
    }

    /// <summary>
    /// Writes unsaved changes to the file. A failure (disk full, no permission) is logged with the path
    /// and the reason and leaves the changes unsaved, to be tried again by the next call.
    /// </summary>
    /// <returns>False when the file could not be written.</returns>
    public bool Save()
    {
        string? failure = null;
        lock (gate)
        {
            if (entries is null || !dirty)
            {
                return true;
            }

            var temporary = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(Folder);
                var bytes = Serialize(entries);
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temporary, FilePath, overwrite: true);
                dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = $"Preferences: cannot save {FilePath}: {ex.Message}";
                TryDelete(temporary);
            }
        }

        if (failure is null)
        {
            return true;
        }

        Log.Error(failure);
        return false;
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        Loaded();
        lock (gate)
        {
            return entries!.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Loaded();
        lock (gate)
        {
            entries![key] = value;
            dirty = true;
        }
    }

    // Reads the file on first use; once read, entries is never null again. The log line, if any, is
    // written after the lock is released, so a log listener may itself use the store.
    private void Loaded()
    {
        string? problem;
        lock (gate)
        {
            if (entries is not null)
            {
                return;
            }

            problem = LoadFile(out var loaded);
            entries = loaded;
        }

        if (problem is not null)
        {
            Log.Error(problem);
        }
    }

    private string? LoadFile(out Dictionary<string, object> loaded)
    {
        loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(FilePath))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"Preferences: cannot read {FilePath}: {ex.Message}; starting with an empty store";
        }

        try
        {
            Parse(bytes, loaded);
            return null;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // InvalidOperationException: a string that is not valid UTF-8, or a lone surrogate escape.
            loaded.Clear();

            // The next save replaces the damaged file.
            dirty = true;
            var copy = FilePath + ".damaged";
            var kept = TryCopy(FilePath, copy) ? $"kept a copy as {copy}" : "no copy could be kept";
            return $"Preferences: {FilePath} is damaged ({ex.Message}); {kept}; starting with an empty store";
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, object> into)
    {
        if (bytes.Length == 0)
        {
            throw new FormatException("the file is empty");
        }

        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"the document is a {root.ValueKind}, not an object");
        }

        foreach (var section in root.EnumerateObject())
        {
            Func<JsonElement, object?>? read = section.Name switch
            {
                IntsSection => static v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null,
                FloatsSection => static v => ReadFloat(v),
                StringsSection => static v => v.ValueKind == JsonValueKind.String ? v.GetString() : null,
                _ => null, // written by a later version: not ours to judge
            };
            if (read is null)
            {
                continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"\"{section.Name}\" is a {section.Value.ValueKind}, not an object");
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                into[entry.Name] = read(entry.Value)
                    ?? throw new FormatException($"\"{section.Name}\".\"{entry.Name}\" holds {Describe(entry.Value)}, not a value of that section");
            }
        }
    }

    private static object? ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number))
        {
            return (float)number;
        }

        // JSON has no literal for these; they are written as text.
        return value.ValueKind == JsonValueKind.String
            && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named)
            && !float.IsFinite(named)
            ? named
            : null;
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number or JsonValueKind.String => value.GetRawText(),
        _ => value.ValueKind.ToString().ToLowerInvariant(),
    };

    private static byte[] Serialize(Dictionary<string, object> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            WriteSection<int>(writer, IntsSection, entries, static (w, v) => w.WriteNumberValue(v));
            WriteSection<float>(writer, FloatsSection, entries, static (w, v) =>
            {
                if (float.IsFinite(v))
                {
                    w.WriteNumberValue(v);
                }
                else
                {
                    w.WriteStringValue(v.ToString(CultureInfo.InvariantCulture));
                }
            });
            WriteSection<string>(writer, StringsSection, entries, static (w, v) => w.WriteStringValue(v));
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteSection<T>(Utf8JsonWriter writer, string name, Dictionary<string, object> entries, Action<Utf8JsonWriter, T> write)
    {
        writer.WriteStartObject(name);

        // Sorted, so that saving the same values gives the same file.
        foreach (var (key, value) in entries.Where(e => e.Value is T).OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            writer.WritePropertyName(key);
            write(writer, (T)value);
        }

        writer.WriteEndObject();
    }

    private static bool TryCopy(string from, string to)
    {
        try
        {
            File.Copy(from, to, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is overwritten by the next save.
        }
    }
}
