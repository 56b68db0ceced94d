using System.Text;

namespace Playhouse.Engine.Platform;

/// <summary>
/// Appends log lines to a file, flushing after each line so nothing is lost when the process dies.
/// Creates the file's folder. A file grown past <see cref="RotateAtBytes"/> from earlier runs is moved
/// aside (name + ".1") when the sink opens, so the log cannot fill the disk. Thread safe.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which an existing log is moved aside when a sink opens it.</summary>
    public const long RotateAtBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private readonly StreamWriter writer;
    private bool disposed;
    private bool failureReported;

    /// <summary>Opens (or creates) the log file at <paramref name="path"/> for appending.</summary>
    /// <exception cref="IOException">The folder or the file cannot be created or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var existing = new FileInfo(FilePath);
        if (existing.Exists && existing.Length >= RotateAtBytes)
        {
            File.Move(FilePath, FilePath + ".1", overwrite: true);
        }

        // Others may read (and tail) the log while we write it.
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    /// <summary>Full path of the log file.</summary>
    public string FilePath { get; }

    /// <summary>Messages below this level are dropped; everything is written unless set.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var line = LogLineFormat.Format(level, message);
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            try
            {
                writer.WriteLine(line);
                writer.Flush();
            }
            catch (IOException ex)
            {
                // The log cannot log its own failure; say it once where a person may see it.
                if (!failureReported)
                {
                    failureReported = true;
                    Console.Error.WriteLine($"Log file {FilePath} cannot be written: {ex.Message}");
                }
            }
        }
    }

    /// <summary>Closes the file. Later messages are dropped.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // Closing a file whose disk went away: nothing left to save.
            }
        }
    }
}
