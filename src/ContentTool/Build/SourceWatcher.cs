using System.Threading.Channels;

namespace Playhouse.ContentTool.Build;

/// <summary>
/// Watches a content source folder and its sub-folders; <see cref="WaitForChangeAsync"/> returns once something
/// changed and then nothing more for a short quiet time, so one save of several files gives one rebuild.
/// Dot-files (editor litter, ".origins") do not count: they never ship.
/// </summary>
internal sealed class SourceWatcher : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    private readonly Channel<string> _changes = Channel.CreateUnbounded<string>();
    private readonly TimeSpan _quiet;

    public SourceWatcher(string folder, TimeSpan quiet)
    {
        _quiet = quiet;
        _watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Signal(e.FullPath);
        _watcher.Created += (_, e) => Signal(e.FullPath);
        _watcher.Deleted += (_, e) => Signal(e.FullPath);
        _watcher.Renamed += (_, e) => Signal(e.FullPath);

        // Lost events (a full event buffer): rebuild to be safe.
        _watcher.Error += (_, _) => _changes.Writer.TryWrite(folder);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Waits for a change followed by the quiet time; returns the first changed path.</summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public async Task<string> WaitForChangeAsync(CancellationToken cancel)
    {
        var first = await _changes.Reader.ReadAsync(cancel).ConfigureAwait(false);
        while (true)
        {
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            quiet.CancelAfter(_quiet);
            try
            {
                await _changes.Reader.ReadAsync(quiet.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return first;
            }
        }
    }

    public void Dispose() => _watcher.Dispose();

    private void Signal(string path)
    {
        if (!Path.GetFileName(path).StartsWith('.') && !path.Contains(Path.DirectorySeparatorChar + ".", StringComparison.Ordinal))
        {
            _changes.Writer.TryWrite(path);
        }
    }
}
