using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// Starts the disk's writeback of a file being written in order, a few megabytes behind the write position, so that
/// the flush that makes the whole file durable before it is moved into place finds most of it written already
/// instead of writing hundreds of megabytes at the end. It only asks for writeback to start (Linux
/// <c>sync_file_range</c> without waiting); the flush before the move stays what makes the file durable. Where the
/// call is missing or refused it does nothing.
/// </summary>
internal sealed class EarlyWriteback
{
    /// <summary>Writeback is started for every this many bytes written.</summary>
    private const long Step = 8L * 1024 * 1024;

    private const uint SyncFileRangeWrite = 2;

    private readonly FileStream _file;
    private long _started;
    private long _written;
    private bool _off;

    /// <summary>For <paramref name="file"/>, whose first <paramref name="from"/> bytes are already written.</summary>
    public EarlyWriteback(FileStream file, long from)
    {
        _file = file;
        _off = !OperatingSystem.IsLinux();
        _started = from;
        _written = from;
    }

    /// <summary>The next <paramref name="count"/> bytes were written at the end of what was written before.</summary>
    public void Written(int count)
    {
        _written += count;
        if (_off || _written - _started < Step)
        {
            return;
        }

        var added = false;
        SafeFileHandle? handle = null;
        try
        {
            handle = _file.SafeFileHandle;
            handle.DangerousAddRef(ref added);
            var fd = (int)handle.DangerousGetHandle();
            if (SyncFileRange(fd, _started, _written - _started, SyncFileRangeWrite) != 0)
            {
                _off = true;
            }
        }
        catch (Exception ex) when (ex is ObjectDisposedException or EntryPointNotFoundException or DllNotFoundException)
        {
            _off = true;
        }
        finally
        {
            if (added)
            {
                handle!.DangerousRelease();
            }
        }

        _started = _written;
    }

    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(int fd, long offset, long nbytes, uint flags);
}
