using Playhouse.Engine.Assets;
using Playhouse.Engine.Audio;
using Playhouse.Engine.Platform;
using Raylib_cs;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// The Raylib (miniaudio) sound output as the engine's <see cref="IAudioDevice"/>.
/// <see cref="TryOpen()"/> probes for a device and, when there is none, says so in one log line and
/// returns null so that the caller keeps the <see cref="SilentAudioDevice"/>. Voices stream their
/// clip's float samples; call <see cref="Update"/> once per frame. Main-thread only; one device per
/// process.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>The line logged when no audio device can be opened.</summary>
    public const string UnavailableMessage = "Audio device unavailable: playing without sound.";

    private static bool isOpen;
    private readonly List<RaylibVoice> voices = [];
    private readonly SilentAudioDevice fallback = new();
    private readonly Action close;
    private readonly Action<RaylibVoice> forget;
    private float masterVolume = 1f;

    private RaylibAudioDevice(Action close)
    {
        this.close = close;
        forget = voice => voices.Remove(voice);
    }

    /// <inheritdoc />
    public string Name => "raylib";

    /// <summary>False once disposed.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <inheritdoc />
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            if (IsOpen)
            {
                Raylib.SetMasterVolume(masterVolume);
            }
        }
    }

    /// <summary>Voices created and not yet disposed.</summary>
    public int VoiceCount => voices.Count;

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

    /// <inheritdoc />
    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        Raylib.SetAudioStreamBufferSizeDefault(RaylibVoice.BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            // The clip still keeps time, so whatever waits for it to end is not left hanging.
            Log.Warning($"Audio clip \"{clip.Name}\" ({clip.Channels} channels, {clip.Frequency} Hz) cannot be played by the sound device; it stays silent.");
            return fallback.CreateVoice(clip);
        }

        var voice = new RaylibVoice(clip, stream, forget);
        voices.Add(voice);
        return voice;
    }

    /// <inheritdoc />
    public void Update(float unscaledDelta)
    {
        foreach (var voice in voices.ToArray())
        {
            voice.Advance(unscaledDelta);
        }

        fallback.Update(unscaledDelta);
    }

    /// <summary>Unloads every voice and closes the device.</summary>
    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (var voice in voices.ToArray())
        {
            voice.Dispose();
        }

        close();
        IsOpen = false;
        isOpen = false;
    }

    private static bool OpenRaylibDevice()
    {
        // Raylib's own failure line, and the sound library's lines for each device it tries, would double ours.
        AlsaErrorSilencer.Install();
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
