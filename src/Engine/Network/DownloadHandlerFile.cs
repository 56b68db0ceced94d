namespace Playhouse.Engine.Network;

/// <summary>
/// Streams the body into a file. The bytes go to a file beside the target (the target's name plus
/// ".part") and are moved into place only when the request succeeds, so the target never holds a
/// partial or error body; on any failure, abort or disposal the partial file is deleted.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private FileStream? _stream;
    private bool _finished;
    private string _refusal = "The download handler refused the data";

    /// <summary>Creates a handler that writes to <paramref name="path"/>; its folder is created when missing.</summary>
    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        PartialPath = Path + ".part";
    }

    /// <summary>The file that holds the body once the request succeeded.</summary>
    public string Path { get; }

    /// <summary>The file being written while the transfer runs.</summary>
    public string PartialPath { get; }

    internal override string RefusalReason => _refusal;

    internal override void OnContentLength(ulong length)
    {
    }

    internal override bool OnData(byte[] chunk, int length)
    {
        if (_finished || IsDisposed)
        {
            _refusal = $"The download handler for \"{Path}\" was already closed";
            return false;
        }

        try
        {
            (_stream ??= OpenPartial()).Write(chunk, 0, length);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _refusal = $"Cannot write \"{PartialPath}\": {ex.Message}";
            return false;
        }
    }

    internal override void OnBodyComplete()
    {
    }

    internal override string? OnFinished(WebRequestResult result)
    {
        if (_finished)
        {
            return null;
        }

        _finished = true;
        if (result != WebRequestResult.Success || IsDisposed)
        {
            Discard();
            return null;
        }

        try
        {
            // An empty body still yields an (empty) file.
            var stream = _stream ?? OpenPartial();
            stream.Flush(flushToDisk: true);
            stream.Dispose();
            _stream = null;
            File.Move(PartialPath, Path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Discard();
            return $"Cannot move the download into \"{Path}\": {ex.Message}";
        }
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (!_finished)
        {
            _finished = true;
            Discard();
        }

        base.Dispose(disposing);
    }

    private FileStream OpenPartial()
    {
        var folder = System.IO.Path.GetDirectoryName(PartialPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return new FileStream(PartialPath, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
    }

    private void Discard()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing a file we are about to delete; its contents no longer matter.
        }

        _stream = null;
        try
        {
            File.Delete(PartialPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning($"DownloadHandlerFile>> cannot delete \"{PartialPath}\": {ex.Message}");
        }
    }
}
