using Raylib_cs;

namespace Playhouse.Engine.Desktop;

/// <summary>A PCM buffer loaded into the audio device, played from memory.</summary>
public sealed unsafe class RaylibSound : IDisposable
{
    private readonly RaylibAudioDevice device;
    private Sound sound;
    private bool loaded;
    private bool playing;
    private bool paused;
    private float volume = 1f;
    private float pitch = 1f;
    private float pan = 0.5f;

    internal RaylibSound(RaylibAudioDevice device, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        this.device = device;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)Frames, // Raylib counts frames here, all channels together
                SampleRate = (uint)sampleRate,
                SampleSize = 32,
                Channels = (uint)channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        loaded = Raylib.IsSoundValid(sound);
        if (!loaded)
        {
            throw new InvalidOperationException($"The audio device could not load a {channels}-channel, {sampleRate} Hz sound of {Frames} frames.");
        }
    }

    /// <summary>Channels per frame.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of frames.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds at normal pitch.</summary>
    public float LengthSeconds => (float)Frames / SampleRate;

    /// <summary>Starts again from the beginning when it reaches the end (checked in the device's Update).</summary>
    public bool Loop { get; set; }

    /// <summary>True while the sound is playing (not paused, not finished).</summary>
    public bool IsPlaying => loaded && Raylib.IsSoundPlaying(sound);

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (loaded)
            {
                Raylib.SetSoundVolume(sound, volume);
            }
        }
    }

    /// <summary>Playback rate; 1 is normal.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Max(0.01f, value);
            if (loaded)
            {
                Raylib.SetSoundPitch(sound, pitch);
            }
        }
    }

    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public float Pan
    {
        get => pan;
        set
        {
            pan = Math.Clamp(value, 0f, 1f);
            if (loaded)
            {
                Raylib.SetSoundPan(sound, pan);
            }
        }
    }

    /// <summary>Plays from the beginning.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(!loaded, this);
        Raylib.PlaySound(sound);
        playing = true;
        paused = false;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        if (loaded)
        {
            Raylib.StopSound(sound);
        }

        playing = false;
        paused = false;
    }

    /// <summary>Pauses where it is.</summary>
    public void Pause()
    {
        if (loaded && playing && !paused)
        {
            Raylib.PauseSound(sound);
            paused = true;
        }
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (loaded && paused)
        {
            Raylib.ResumeSound(sound);
            paused = false;
        }
    }

    /// <summary>Unloads the sound from the device.</summary>
    public void Dispose()
    {
        if (!loaded)
        {
            return;
        }

        Raylib.UnloadSound(sound);
        sound = default;
        loaded = false;
        playing = false;
        device.Forget(this);
    }

    internal void Update()
    {
        if (!loaded || !playing || paused || Raylib.IsSoundPlaying(sound))
        {
            return;
        }

        if (Loop)
        {
            Raylib.PlaySound(sound);
        }
        else
        {
            playing = false;
        }
    }
}
