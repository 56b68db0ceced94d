using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Audio;

/// <summary>Plays an audio clip through the listener's device.</summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<IAudioVoice> _oneShots = [];
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;
    private double _playAt = -1;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Starts again at the end.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts playing when the behaviour is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip sounds (or waits for a delayed start).</summary>
    public bool IsPlaying => _playAt >= 0 || (_voice?.IsPlaying ?? false);

    /// <summary>Playback position in seconds.</summary>
    public float Time => _voice?.Time ?? 0f;

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        _playAt = -1;
        if (Clip is null || !Clip.IsAlive)
        {
            return;
        }

        var voice = VoiceFor(Clip);
        voice.Loop = _loop;
        ApplyVolume();
        voice.Play(0f);
    }

    /// <summary>Plays <see cref="Clip"/> after <paramref name="delay"/> real seconds.</summary>
    public void PlayDelayed(float delay)
    {
        if (delay <= 0f)
        {
            Play();
            return;
        }

        _playAt = (EngineLoop.Current?.UnscaledTime ?? 0d) + delay;
    }

    /// <summary>Plays a clip once on top of what the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !oneShot.IsAlive)
        {
            return;
        }

        var voice = AudioListener.Device.CreateVoice(oneShot);
        voice.Volume = _mute ? 0f : Math.Clamp(_volume * volumeScale, 0f, 1f);
        voice.Play(0f);
        _oneShots.Add(voice);
    }

    /// <summary>Stops playing (one-shots too).</summary>
    public void Stop()
    {
        _playAt = -1;
        _voice?.Stop();
        foreach (var v in _oneShots)
        {
            v.Dispose();
        }

        _oneShots.Clear();
    }

    /// <summary>Pauses the clip.</summary>
    public void Pause() => _voice?.Pause();

    /// <summary>Goes on after a pause.</summary>
    public void UnPause() => _voice?.Resume();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_playAt >= 0 && (EngineLoop.Current?.UnscaledTime ?? 0d) >= _playAt)
        {
            Play();
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!_oneShots[i].IsPlaying)
            {
                _oneShots[i].Dispose();
                _oneShots.RemoveAt(i);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
    }

    private IAudioVoice VoiceFor(AudioClip c)
    {
        if (_voice is not null && _voiceClip == c)
        {
            return _voice;
        }

        _voice?.Dispose();
        _voice = AudioListener.Device.CreateVoice(c);
        _voiceClip = c;
        return _voice;
    }

    private void ApplyVolume()
    {
        if (_voice is not null)
        {
            _voice.Volume = _mute ? 0f : _volume;
        }
    }
}
