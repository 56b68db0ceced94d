using System.Collections.Concurrent;

namespace Playhouse.Engine.Video;

/// <summary>Decodes on its own thread a few frames ahead of playback.</summary>
internal sealed class VideoStream : IDisposable
{
    private const int Ahead = 3;
    private readonly IVideoDecoder _decoder;
    private readonly BlockingCollection<byte[]> _ready = new(Ahead);
    private readonly ConcurrentBag<byte[]> _free = [];
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;

    public VideoStream(IVideoDecoder decoder) => _decoder = decoder;

    public VideoInfo? Info { get; private set; }

    /// <summary>True once the decoder has no more frames (the ready queue may still hold some).</summary>
    public bool Ended { get; private set; }

    /// <summary>Opens the file and starts decoding; throws <see cref="VideoDecodeException"/>.</summary>
    public void Start(string path)
    {
        Info = _decoder.Open(path);
        var info = Info;
        _thread = new Thread(() => Run(info.Width * info.Height * 4)) { IsBackground = true, Name = "Video decode" };
        _thread.Start();
    }

    public bool TryTake(out byte[] frame) => _ready.TryTake(out frame!);

    /// <summary>Waits for the first frame, for the prepared picture.</summary>
    public bool TryTakeFirst(out byte[] frame, TimeSpan timeout) => _ready.TryTake(out frame!, timeout);

    public void Recycle(byte[] frame) => _free.Add(frame);

    public void Dispose()
    {
        _stop.Cancel();
        _decoder.Dispose();
        _thread?.Join(TimeSpan.FromSeconds(2));
        _ready.Dispose();
        _stop.Dispose();
    }

    private void Run(int frameBytes)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var buffer = _free.TryTake(out var b) && b.Length == frameBytes ? b : new byte[frameBytes];
                if (!_decoder.ReadFrame(buffer))
                {
                    break;
                }

                _ready.Add(buffer, _stop.Token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // Stopped, or the decoder went away: playback ends where it is.
        }
        finally
        {
            Ended = true;
        }
    }
}
