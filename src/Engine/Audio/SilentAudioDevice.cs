/*
 * Simulates playback by counting time only. The device lists each voice it creates, and Update
 * moves the playing ones forward by the frame's seconds. Voices hold that same list and take
 * themselves out on Dispose, so a finished or stopped voice stays listed and can be played again
 * until then. Volumes are stored but have no effect on timing.
 */
using Playhouse.Engine.Assets;

namespace Playhouse.Engine.Audio;

/// <summary>
/// A device without sound that keeps time as a real one would: a voice plays for its clip's length
/// (forever when looping) in real seconds. Used headless and when no sound device exists.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> _voices = [];

    /// <inheritdoc />
    public string Name => "silent";

    /// <inheritdoc />
    public float MasterVolume { get; set; } = 1f;

    /// <inheritdoc />
    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new SilentVoice(clip.Length, _voices);
        _voices.Add(voice);
        return voice;
    }

    /// <inheritdoc />
    public void Update(float unscaledDelta)
    {
        foreach (var voice in _voices.ToArray())
        {
            voice.Advance(unscaledDelta);
        }
    }

    private sealed class SilentVoice(float length, List<SilentVoice> owner) : IAudioVoice
    {
        /// <summary>
        /// Tells a paused voice from a stopped or finished one, so that Resume only restarts after
        /// Pause.
        /// </summary>
        private bool _paused;

        public bool IsPlaying { get; private set; }

        public float Time { get; private set; }

        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public void Play(float fromSeconds)
        {
            Time = Math.Clamp(fromSeconds, 0f, length);
            _paused = false;
            // An empty clip never starts, so it needs no Advance to finish.
            IsPlaying = length > 0f;
        }

        public void Stop()
        {
            IsPlaying = false;
            _paused = false;
            Time = 0f;
        }

        public void Pause()
        {
            if (IsPlaying)
            {
                IsPlaying = false;
                _paused = true;
            }
        }

        public void Resume()
        {
            if (_paused)
            {
                _paused = false;
                IsPlaying = true;
            }
        }

        public void Advance(float seconds)
        {
            if (!IsPlaying)
            {
                return;
            }

            Time += seconds;
            if (Time < length)
            {
                return;
            }

            if (Loop && length > 0f)
            {
                // Keeps the overshoot so loops do not drift: at length 2, a step of 0.25 from 1.9
                // lands on about 0.15. Steps longer than the clip wrap too.
                Time %= length;
            }
            else
            {
                Time = 0f;
                IsPlaying = false;
            }
        }

        public void Dispose()
        {
            IsPlaying = false;
            owner.Remove(this);
        }
    }
}
