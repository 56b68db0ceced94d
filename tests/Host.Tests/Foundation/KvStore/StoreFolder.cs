using Playhouse.Engine.Platform;
using SQLiteExtension;

namespace Playhouse.Host.Tests.Foundation.KvStore;

/// <summary>A temporary folder holding a store's "data.db", with the log lines raised while it lives.</summary>
internal sealed class StoreFolder : IDisposable
{
    private readonly List<SQLite> _opened = [];
    private readonly List<(LogLevel Level, string Message)> _log = [];

    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "playhouse-kvstore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.MessageLogged += OnLogged;
    }

    public string Path { get; }

    public string DatabasePath => System.IO.Path.Join(Path, "data.db");

    public IReadOnlyList<(LogLevel Level, string Message)> LogLines
    {
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    /// <summary>Opens a store on this folder; it is closed when the folder is disposed.</summary>
    public SQLite Open(TimeSpan? busyTimeout = null)
    {
        var store = SQLite.OpenAt(Path, busyTimeout);
        _opened.Add(store);
        return store;
    }

    /// <summary>A second, plain connection to the same file, for fixtures and for checking what is on disk.</summary>
    public RawDatabase Raw() => new(DatabasePath);

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        foreach (var store in _opened)
        {
            store.CloseDB();
        }

        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process killed mid-test may still be releasing the file; the temp folder is cleaned later.
        }
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log)
        {
            _log.Add((level, message));
        }
    }
}
