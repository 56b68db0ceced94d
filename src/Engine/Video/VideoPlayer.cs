using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Video;

/// <summary>
/// Plays a video file into a render texture. <see cref="Prepare"/> opens it on a worker thread and raises
/// <see cref="PrepareCompleted"/> on the main thread with the first picture shown; frames follow in real time.
/// A file that cannot be decoded (or a missing ffmpeg) raises <see cref="ErrorReceived"/> with the reason.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A behaviour ends with its object: OnDestroy closes the stream.")]
public sealed class VideoPlayer : Behaviour
{
    private VideoStream? _stream;
    private int _generation;
    private double _time;
    private long _framesShown;

    /// <summary>
    /// Makes the decoder each preparation uses: the <c>Func&lt;IVideoDecoder&gt;</c> service of the current context
    /// (the executable registers the desktop layer's ffmpeg decoder, a test its own). The engine has no decoder of its
    /// own: without one registered, every preparation reports that no decoder is there.
    /// </summary>
    public static Func<IVideoDecoder> DecoderFactory =>
        EngineContext.Current.Services.GetService<Func<IVideoDecoder>>() ?? DefaultDecoder;

    /// <summary>Path of the video file.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Starts again from the beginning at the end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Where frames go; one of the video's size is made at preparation when none is set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>True once prepared (until stopped).</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True while playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Pixel width of the video (0 before preparation).</summary>
    public int Width { get; private set; }

    /// <summary>Pixel height of the video.</summary>
    public int Height { get; private set; }

    /// <summary>Frames per second.</summary>
    public double FrameRate { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public double Time => _time;

    /// <summary>Raised when preparation succeeded.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised each time the end is reached.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised with the reason when the video cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the file in the background; <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/> follows.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The stream is handed to Prepared, which keeps it as the player's stream or closes a stale one.")]
    public void Prepare()
    {
        CloseStream();
        var generation = ++_generation;
        var url = Url;
        var stream = new VideoStream(DecoderFactory());
        _ = Task.Run(() =>
        {
            string? error = null;
            byte[]? first = null;
            try
            {
                stream.Start(url);
                if (!stream.TryTakeFirst(out first, TimeSpan.FromSeconds(10)))
                {
                    error = $"Video \"{url}\" gave no picture.";
                }
            }
            catch (VideoDecodeException ex)
            {
                error = ex.Message;
            }

            MainThread.Post(() => Prepared(generation, stream, first, error));
        });
    }

    /// <summary>Starts playing (preparing first when needed).</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            PrepareCompleted += PlayWhenPrepared;
            Prepare();
            return;
        }

        IsPlaying = true;
    }

    /// <summary>Pauses where it is.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Stops and forgets the preparation.</summary>
    public void Stop()
    {
        _generation++;
        IsPlaying = false;
        IsPrepared = false;
        CloseStream();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!IsPlaying || _stream is null || FrameRate <= 0)
        {
            return;
        }

        _time += EngineLoop.Current?.UnscaledDeltaTime ?? 0f;
        var due = (long)(_time * FrameRate);
        byte[]? latest = null;
        while (_framesShown < due && _stream.TryTake(out var frame))
        {
            if (latest is not null)
            {
                _stream.Recycle(latest);
            }

            latest = frame;
            _framesShown++;
        }

        if (latest is not null)
        {
            Show(latest);
            _stream.Recycle(latest);
        }
        else if (_stream.Ended && _framesShown < due && !_stream.TryTake(out _))
        {
            ReachEnd();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Stop();

    private void PlayWhenPrepared(VideoPlayer player)
    {
        PrepareCompleted -= PlayWhenPrepared;
        IsPlaying = true;
    }

    private void Prepared(int generation, VideoStream stream, byte[]? first, string? error)
    {
        if (generation != _generation || !IsAlive)
        {
            stream.Dispose();
            return;
        }

        if (error is not null)
        {
            stream.Dispose();
            Log.Error($"VideoPlayer on \"{SceneObject.Name}\": {error}");
            ErrorReceived?.Invoke(this, error);
            return;
        }

        _stream = stream;
        var info = stream.Info!;
        Width = info.Width;
        Height = info.Height;
        FrameRate = info.FrameRate;
        _time = 0;
        _framesShown = 1;
        TargetTexture ??= new RenderTexture(Width, Height);
        if (TargetTexture.Width != Width || TargetTexture.Height != Height)
        {
            TargetTexture.Resize(Width, Height);
        }

        Show(first!);
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
    }

    private void Show(byte[] frame)
    {
        if (TargetTexture is { IsAlive: true } target && target.Width == Width && target.Height == Height)
        {
            target.Texture.LoadRawTextureData(frame);
            target.Texture.Apply();
        }
    }

    private void ReachEnd()
    {
        LoopPointReached?.Invoke(this);
        if (!IsAlive || !IsPlaying)
        {
            return;
        }

        if (IsLooping)
        {
            // Reopen from the start; the last picture stays until the first new one arrives.
            CloseStream();
            _stream = new VideoStream(DecoderFactory());
            try
            {
                _stream.Start(Url);
                _time = 0;
                _framesShown = 0;
            }
            catch (VideoDecodeException ex)
            {
                Log.Error($"VideoPlayer on \"{SceneObject.Name}\": {ex.Message}");
                IsPlaying = false;
                ErrorReceived?.Invoke(this, ex.Message);
            }
        }
        else
        {
            IsPlaying = false;
        }
    }

    private void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
    }

    private static MissingVideoDecoder DefaultDecoder() => new();
}
