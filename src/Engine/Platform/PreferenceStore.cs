using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Playhouse.Engine.Platform;

/// <summary>
/// A small persistent store of integers, floats and texts by key, kept in one file
/// <see cref="FileName"/> in a folder. The file is read on first use and written only by
/// <see cref="Save"/>, in two steps so that the caller's thread never waits for the disk:
/// <see cref="Save"/> writes the values beside the file as the pending copy (<see cref="FileName"/> +
/// ".tmp", written under another name and moved into place, not flushed), which survives the process
/// being killed right after it returns; a worker then writes the store's file itself beside, flushes
/// it to disk, moves it over the old one and removes the pending copy. The first use after a kill takes
/// a pending copy that is whole over the file; one that is not whole (power lost before its flush) is
/// dropped, and the file, never replaced before its successor was on disk, still holds the previous
/// save. A damaged file is logged, kept beside as <see cref="FileName"/> + ".damaged", and replaced by
/// an empty store. Thread safe.
/// </summary>
/// <remarks>
/// A key holds one value of one kind; setting it with another kind replaces it, and reading it as
/// another kind gives the caller's default. One store per folder at a time: two stores over the same
/// folder each write their own values over the other's.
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

    // Guards the pending copy and the worker's state; taken inside gate, never the other way round.
    private readonly object fileGate = new();
    // The worker's part file carries the process id, so a store opened later on the same folder removes only the
    // parts of processes that are gone, not one a live worker is still writing.
    private readonly string tag = $"{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
    private Dictionary<string, object>? entries;
    private bool dirty;
    private long pendingVersion;
    private long durableVersion;
    private byte[]? pendingBytes;
    private Task? persisting;

    // The workers of every store of this process, by folder: a store that reads a folder first waits for the
    // workers of stores before it there, as a new process starts only after the last one's worker has finished.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task> WorkersByFolder = new(StringComparer.Ordinal);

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

    private string PendingPath => FilePath + ".tmp";

    private string NewPendingPath => FilePath + ".new";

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
    /// Writes unsaved changes as the pending copy beside the file, which a kill of the process right
    /// after the return does not lose; a worker then makes the file itself hold them, flushed to disk
    /// (<see cref="WaitForDisk"/> waits for that). A failure (disk full, no permission) is logged with
    /// the path and the reason and leaves the changes unsaved, to be tried again by the next call.
    /// </summary>
    /// <returns>False when the changes could not be written.</returns>
    public bool Save()
    {
        string? failure = null;
        lock (gate)
        {
            if (entries is null || !dirty)
            {
                return true;
            }

            try
            {
                Directory.CreateDirectory(Folder);
                var bytes = Serialize(entries);
                lock (fileGate)
                {
                    // Written under another name and moved, so a kill in the middle leaves the previous pending copy whole.
                    using (var stream = new FileStream(NewPendingPath, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        stream.Write(bytes);
                    }

                    File.Move(NewPendingPath, PendingPath, overwrite: true);
                    Persist(bytes);
                }

                dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = $"Preferences: cannot save {FilePath}: {ex.Message}";
                TryDelete(NewPendingPath);
            }
        }

        if (failure is null)
        {
            return true;
        }

        Log.Error(failure);
        return false;
    }

    /// <summary>
    /// Waits until the file itself holds every save made so far, flushed to disk (the worker's part of
    /// <see cref="Save"/>), at most <paramref name="timeout"/> (default: as long as it takes).
    /// </summary>
    /// <returns>False when it did not get there: the time ran out, or the worker could not write the
    /// file (logged; the pending copy still holds the values).</returns>
    public bool WaitForDisk(TimeSpan? timeout = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Task? running;
            lock (fileGate)
            {
                if (durableVersion == pendingVersion)
                {
                    return true;
                }

                running = persisting;
            }

            // No worker while saves are not on disk: it failed, and only the next save tries again.
            if (running is null)
            {
                return false;
            }

            var left = timeout is { } limit ? limit - clock.Elapsed : System.Threading.Timeout.InfiniteTimeSpan;
            if (timeout is not null && left <= TimeSpan.Zero)
            {
                return false;
            }

            running.Wait(left);
        }
    }

    /// <summary>Hands <paramref name="bytes"/>, the newest pending copy, to the worker; under fileGate.</summary>
    private void Persist(byte[] bytes)
    {
        pendingVersion++;
        pendingBytes = bytes;
        if (persisting is null)
        {
            var worker = Task.Run(PersistOnWorker);
            persisting = worker;
            WorkersByFolder.AddOrUpdate(Path.GetFullPath(Folder), worker, (_, before) => before.IsCompleted ? worker : Task.WhenAll(before, worker));
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "The worker's failure is logged; the pending copy keeps the values for the next try.")]
    private void PersistOnWorker()
    {
        var part = $"{FilePath}.{tag}.part";
        while (true)
        {
            long version;
            byte[] bytes;
            lock (fileGate)
            {
                if (durableVersion == pendingVersion)
                {
                    persisting = null;
                    return;
                }

                version = pendingVersion;
                bytes = pendingBytes!;
            }

            string? failure = null;
            try
            {
                using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(part, FilePath, overwrite: true);
            }
            catch (Exception ex)
            {
                failure = $"Preferences: cannot save {FilePath}: {ex.Message}";
                TryDelete(part);
            }

            lock (fileGate)
            {
                if (failure is null)
                {
                    durableVersion = version;

                    // The file holds what the pending copy does; a newer save keeps its own.
                    if (pendingVersion == version)
                    {
                        TryDelete(PendingPath);
                    }
                }
                else
                {
                    persisting = null;
                }
            }

            if (failure is not null)
            {
                Log.Error(failure);
                return;
            }
        }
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
        if (persisting is null && WorkersByFolder.TryGetValue(Path.GetFullPath(Folder), out var earlier))
        {
            // Bounded: a worker stuck on a broken disk does not hold the first read for ever.
            _ = earlier.Wait(TimeSpan.FromSeconds(10));
        }

        // A pending copy that is whole is the newest save, whose worker was stopped before it replaced the
        // file: it is taken, and made the file now. One that is not whole never was a save.
        TryDelete(NewPendingPath);
        foreach (var leftover in LeftoverParts())
        {
            TryDelete(leftover);
        }

        if (TryReadPending(loaded) is { } recovered)
        {
            lock (fileGate)
            {
                Persist(recovered);
            }

            return null;
        }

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

    private byte[]? TryReadPending(Dictionary<string, object> into)
    {
        try
        {
            if (!File.Exists(PendingPath))
            {
                return null;
            }

            var bytes = File.ReadAllBytes(PendingPath);
            Parse(bytes, into);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            into.Clear();
            TryDelete(PendingPath);
            return null;
        }
    }

    private IEnumerable<string> LeftoverParts()
    {
        try
        {
            return Directory.Exists(Folder) ? Directory.GetFiles(Folder, FileName + ".*.part").Where(IsOrphan).ToList() : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static bool IsOrphan(string part)
    {
        // "preferences.json.<pid>-<id>.part"; a part without a process id is an old one.
        var name = Path.GetFileName(part);
        var tagStart = FileName.Length + 1;
        var dash = name.IndexOf('-', tagStart);
        if (dash < 0 || !int.TryParse(name.AsSpan(tagStart, dash - tagStart), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid))
        {
            return true;
        }

        if (pid == Environment.ProcessId)
        {
            return false;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
        catch (InvalidOperationException)
        {
            return true;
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
