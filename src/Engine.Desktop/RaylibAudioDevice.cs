using Playhouse.Engine.Platform;
using Raylib_cs;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// The Raylib (miniaudio) sound output. <see cref="TryOpen()"/> probes for a device and, when
/// there is none, says so in one log line and returns null so that the caller can fall back to a
/// silent device. Main-thread only; one device per process.
/// </summary>
public sealed class RaylibAudioDevice : IDisposable
{
    /// <summary>The line logged when no audio device can be opened.</summary>
    public const string UnavailableMessage = "Audio device unavailable: playing without sound.";

    private static bool isOpen;
    private readonly List<RaylibSound> sounds = [];
    private readonly Action close;

    private RaylibAudioDevice(Action close)
    {
        this.close = close;
    }

    /// <summary>False once disposed.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Volume applied to everything played, 0..1.</summary>
    public float MasterVolume
    {
        get => Raylib.GetMasterVolume();
        set => Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sounds created and not yet disposed.</summary>
    public int SoundCount => sounds.Count;

    /// <summary>Opens the default output device, or logs one warning and returns null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen() => TryOpen(OpenRaylibDevice, Raylib.CloseAudioDevice);

    internal static RaylibAudioDevice? TryOpen(Func<bool> open, Action close)
    {
        if (isOpen)
        {
            throw new InvalidOperationException("The audio device is already open; dispose it before opening it again.");
        }

        if (!open())
        {
            Log.Warning(UnavailableMessage);
            return null;
        }

        isOpen = true;
        return new RaylibAudioDevice(close);
    }

    /// <summary>
    /// Loads interleaved float PCM (−1..1) as a sound. <paramref name="samples"/> holds
    /// <c>frames × channels</c> values.
    /// </summary>
    public RaylibSound CreateSound(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A sound has 1 to 8 channels.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.IsEmpty || samples.Length % channels != 0)
        {
            throw new ArgumentException($"Expected a whole number of {channels}-channel frames, got {samples.Length} samples.", nameof(samples));
        }

        var sound = new RaylibSound(this, samples, channels, sampleRate);
        sounds.Add(sound);
        return sound;
    }

    /// <summary>Restarts looping sounds that reached their end; call once per frame.</summary>
    public void Update()
    {
        foreach (var sound in sounds)
        {
            sound.Update();
        }
    }

    /// <summary>Unloads every sound and closes the device.</summary>
    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (var sound in sounds.ToArray())
        {
            sound.Dispose();
        }

        close();
        IsOpen = false;
        isOpen = false;
    }

    internal void Forget(RaylibSound sound) => sounds.Remove(sound);

    private static bool OpenRaylibDevice()
    {
        // Raylib's own failure line would double ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
