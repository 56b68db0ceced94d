using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Tests.Foundation.Download;

/// <summary>
/// A disk flush that numbers its calls per kind ("files 1", "folders 2", ...), records each with what
/// <see cref="Observe"/> saw at that moment, can fail one call (<see cref="FailAt"/>) or several (<see cref="FailWhen"/>) and hold one until
/// <see cref="Release"/> (<see cref="HoldAt"/>); the others flush for real. Released on dispose.
/// </summary>
internal sealed class ScriptedFlush : IDiskFlush, IDisposable
{
    /// <summary>The text a failing call returns.</summary>
    public const string Failure = "the disk said no";

    private readonly ManualResetEventSlim _gate = new(false);
    private readonly List<string> _calls = [];
    private readonly List<IReadOnlyCollection<string>> _paths = [];
    private int _files;
    private int _folders;
    private volatile bool _holding;

    /// <summary>The call that fails, e.g. "folders 2"; null for none.</summary>
    public string? FailAt { get; init; }

    /// <summary>Fails every call whose name it accepts, besides <see cref="FailAt"/>; null for none.</summary>
    public Func<string, bool>? FailWhen { get; init; }

    /// <summary>The call held until <see cref="Release"/>; null for none.</summary>
    public string? HoldAt { get; init; }

    /// <summary>Appended to a call's record, given the paths it was asked for; called before the call flushes.</summary>
    public Func<IReadOnlyCollection<string>, string> Observe { get; init; } = _ => string.Empty;

    /// <summary>True while the held call waits.</summary>
    public bool Holding => _holding;

    /// <summary>Every call so far with what was observed.</summary>
    public string[] Calls
    {
        get
        {
            lock (_calls)
            {
                return [.. _calls];
            }
        }
    }

    /// <summary>The paths of the call named <paramref name="call"/> ("files 1"); empty when there was none.</summary>
    public IReadOnlyCollection<string> PathsOf(string call)
    {
        lock (_calls)
        {
            var index = _calls.FindIndex(c => c == call || c.StartsWith(call + " ", StringComparison.Ordinal));
            return index < 0 ? [] : _paths[index];
        }
    }

    public string? Files(IReadOnlyList<string> files) =>
        Call("files " + Interlocked.Increment(ref _files), files, () => DiskFlush.Instance.Files(files));

    public string? Folders(IReadOnlyCollection<string> folders) =>
        Call("folders " + Interlocked.Increment(ref _folders), folders, () => DiskFlush.Instance.Folders(folders));

    public void Release() => _gate.Set();

    public void Dispose()
    {
        _gate.Set();
        _gate.Dispose();
    }

    private string? Call(string name, IReadOnlyCollection<string> paths, Func<string?> flush)
    {
        var seen = Observe(paths);
        lock (_calls)
        {
            _calls.Add(seen.Length == 0 ? name : name + " " + seen);
            _paths.Add([.. paths]);
        }

        if (name == HoldAt)
        {
            _holding = true;
            _gate.Wait();
            _holding = false;
        }

        return name == FailAt || FailWhen?.Invoke(name) == true ? Failure : flush();
    }
}
