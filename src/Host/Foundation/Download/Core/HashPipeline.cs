using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// An md5 of a byte stream computed on its own thread, so that hashing runs beside receiving and writing instead
/// of after each chunk. At most a few megabytes of copied chunks wait for it.
/// </summary>
internal sealed class HashPipeline : IDisposable
{
    // Chunks of up to half a megabyte: a few megabytes wait at most.
    private const int MaxWaiting = 12;

    private readonly BlockingCollection<(byte[] Buffer, int Length)> _chunks = new(MaxWaiting);
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly Thread _thread;
    private Exception? _fault;

    public HashPipeline()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "download md5" };
        _thread.Start();
    }

    /// <summary>Queues a copy of <paramref name="data"/>; waits only while the hasher is a few megabytes behind.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        var copy = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(copy);
        _chunks.Add((copy, data.Length));
    }

    /// <summary>Waits for every queued chunk and returns the digest (lower-case hex).</summary>
    public string Finish()
    {
        _chunks.CompleteAdding();
        _thread.Join();
        if (_fault is not null)
        {
            throw new IOException("hashing the download failed: " + _fault.Message, _fault);
        }

        return Convert.ToHexStringLower(_md5.GetHashAndReset());
    }

    /// <summary>Stops the hasher, dropping what is queued.</summary>
    public void Dispose()
    {
        if (!_chunks.IsAddingCompleted)
        {
            _chunks.CompleteAdding();
        }

        _thread.Join();
        _md5.Dispose();
        _chunks.Dispose();
    }

    private void Run()
    {
        foreach (var (buffer, length) in _chunks.GetConsumingEnumerable())
        {
            try
            {
                if (_fault is null)
                {
                    _md5.AppendData(buffer, 0, length);
                }
            }
            catch (Exception ex) when (ex is CryptographicException or ObjectDisposedException)
            {
                _fault = ex;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
