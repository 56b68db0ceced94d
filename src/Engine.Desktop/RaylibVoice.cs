using Playhouse.Engine.Assets;
using Playhouse.Engine.Audio;
using Raylib_cs;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// A clip playing through a Raylib audio stream: the device's Update feeds the stream's two
/// buffers from the clip's samples, so a voice can start anywhere in the clip, loop without a gap
/// and follow <see cref="AudioClip.SetData"/>. <see cref="Time"/> advances with the real seconds
/// the device is given, as the silent device's does.
/// </summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    // Frames per stream buffer: two of them outlast a frame of well over 60 ms.
    internal const int BufferFrames = 4096;

    private readonly AudioClip clip;
    private readonly Action<RaylibVoice> forget;
    private readonly float[] chunk;
    private AudioStream stream;
    private bool loaded;
    private bool paused;
    private bool fedToEnd;
    private int cursor;
    private float volume = 1f;
    private bool loop;

    public RaylibVoice(AudioClip clip, AudioStream stream, Action<RaylibVoice> forget)
    {
        this.clip = clip;
        this.stream = stream;
        this.forget = forget;
        chunk = new float[BufferFrames * clip.Channels];
        loaded = true;
    }

    public bool IsPlaying { get; private set; }

    public float Time { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (loaded)
            {
                Raylib.SetAudioStreamVolume(stream, volume);
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;

            // Feeding stopped at the end; a loop turned on late goes on from the start.
            fedToEnd &= !value;
        }
    }

    public void Play(float fromSeconds)
    {
        ObjectDisposedException.ThrowIf(!loaded, this);
        Raylib.StopAudioStream(stream);
        Time = Math.Clamp(fromSeconds, 0f, clip.Length);
        cursor = Math.Min((int)(Time * clip.Frequency), clip.Samples);
        fedToEnd = false;
        paused = false;
        IsPlaying = clip.Samples > 0 && Time < clip.Length;
        if (!IsPlaying)
        {
            Time = 0f;
            return;
        }

        Feed();
        Raylib.PlayAudioStream(stream);
    }

    public void Stop()
    {
        if (loaded)
        {
            Raylib.StopAudioStream(stream);
        }

        IsPlaying = false;
        paused = false;
        Time = 0f;
        cursor = 0;
    }

    public void Pause()
    {
        if (loaded && IsPlaying)
        {
            Raylib.PauseAudioStream(stream);
            IsPlaying = false;
            paused = true;
        }
    }

    public void Resume()
    {
        if (loaded && paused)
        {
            Raylib.ResumeAudioStream(stream);
            IsPlaying = true;
            paused = false;
        }
    }

    public void Dispose()
    {
        if (!loaded)
        {
            return;
        }

        Raylib.UnloadAudioStream(stream);
        stream = default;
        loaded = false;
        IsPlaying = false;
        forget(this);
    }

    /// <summary>Advances the clock and refills whichever stream buffers have been played.</summary>
    internal void Advance(float seconds)
    {
        if (!loaded || !IsPlaying)
        {
            return;
        }

        Feed();
        Time += seconds;
        var length = clip.Length;
        if (Time < length)
        {
            return;
        }

        if (Loop && length > 0f)
        {
            Time %= length;
        }
        else
        {
            // The tail of the last buffer is silence, so stopping at the clip's length cuts nothing.
            Raylib.StopAudioStream(stream);
            IsPlaying = false;
            Time = 0f;
            cursor = 0;
        }
    }

    private void Feed()
    {
        while (!fedToEnd && Raylib.IsAudioStreamProcessed(stream))
        {
            var data = clip.Data;
            var channels = clip.Channels;
            var frames = data.Length / channels;
            var filled = 0;
            while (filled < BufferFrames)
            {
                if (cursor >= frames)
                {
                    if (!Loop || frames == 0)
                    {
                        fedToEnd = true;
                        break;
                    }

                    cursor = 0;
                }

                var take = Math.Min(BufferFrames - filled, frames - cursor);
                data.Slice(cursor * channels, take * channels).CopyTo(chunk.AsSpan(filled * channels));
                filled += take;
                cursor += take;
            }

            chunk.AsSpan(filled * channels).Clear();
            fixed (float* samples = chunk)
            {
                Raylib.UpdateAudioStream(stream, samples, BufferFrames);
            }
        }
    }
}
