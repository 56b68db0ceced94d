namespace Playhouse.Engine.Audio;

/// <summary>One clip being played by a device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>True while sounding (not paused, not finished).</summary>
    bool IsPlaying { get; }

    /// <summary>Playback position in seconds.</summary>
    float Time { get; }

    /// <summary>0..1, before the master volume.</summary>
    float Volume { get; set; }

    /// <summary>Starts again from the beginning at the end.</summary>
    bool Loop { get; set; }

    /// <summary>Starts playing from <paramref name="fromSeconds"/>.</summary>
    void Play(float fromSeconds);

    /// <summary>Stops and rewinds.</summary>
    void Stop();

    /// <summary>Pauses where it is.</summary>
    void Pause();

    /// <summary>Goes on after a pause.</summary>
    void Resume();
}
