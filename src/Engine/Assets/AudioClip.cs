using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Assets;

/// <summary>
/// Decoded sound: 32-bit float PCM in -1..1, channels interleaved. The audio device reads <see cref="Data"/>
/// and uploads again when <see cref="Version"/> changes.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>Interleaved channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples; empty once destroyed.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Changes whenever <see cref="SetData"/> alters the samples.</summary>
    public int Version { get; private set; }

    /// <summary>Creates a silent clip.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A count is out of range.</exception>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        CheckFormat(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        return new AudioClip(name, new float[checked(samples * channels)], channels, frequency);
    }

    /// <summary>Creates a clip over interleaved samples; the array is copied.</summary>
    /// <exception cref="ArgumentException">The sample count is not a multiple of the channel count.</exception>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        CheckFormat(channels, frequency);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));
        }

        return new AudioClip(name, interleaved.ToArray(), channels, frequency);
    }

    /// <summary>Wraps decoder output; takes ownership of the array.</summary>
    internal static AudioClip FromDecoded(string name, float[] interleaved, int channels, int frequency)
        => new(name, interleaved, channels, frequency);

    /// <summary>
    /// Decodes a WAV, OGG Vorbis or MP3 file, recognised by its content. Returns null and logs which file failed
    /// and why when the data is none of them or is broken.
    /// </summary>
    /// <param name="data">The file contents.</param>
    /// <param name="sourceName">The file or asset name, used for the clip's name and in the log line.</param>
    public static AudioClip? Decode(byte[] data, string sourceName)
    {
        if (!AudioCodec.TryDecode(data, out var decoded, out var reason))
        {
            Log.Error($"AudioClip>> Cannot decode \"{sourceName}\": {reason}");
            return null;
        }

        return FromDecoded(NameOf(sourceName), decoded.Samples, decoded.Channels, decoded.Frequency);
    }

    /// <summary>Copies interleaved samples starting at sample frame <paramref name="offsetSamples"/>.</summary>
    /// <returns>The number of floats copied (fewer than the destination holds at the end of the clip).</returns>
    public int GetData(Span<float> destination, int offsetSamples)
    {
        EnsureAlive();
        if (offsetSamples < 0 || offsetSamples > Samples)
        {
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), $"Offset {offsetSamples} lies outside the {Samples} samples of \"{Name}\".");
        }

        var source = _data.AsSpan(offsetSamples * Channels);
        var count = Math.Min(source.Length, destination.Length);
        source[..count].CopyTo(destination);
        return count;
    }

    /// <summary>Overwrites interleaved samples starting at sample frame <paramref name="offsetSamples"/>.</summary>
    /// <exception cref="ArgumentException">The samples do not fit in the clip at that offset.</exception>
    public void SetData(ReadOnlySpan<float> samples, int offsetSamples)
    {
        EnsureAlive();
        if (offsetSamples < 0 || (long)(offsetSamples * (long)Channels) + samples.Length > _data.Length)
        {
            throw new ArgumentException($"{samples.Length} samples at frame {offsetSamples} do not fit the {Samples} frames of \"{Name}\".", nameof(samples));
        }

        samples.CopyTo(_data.AsSpan(offsetSamples * Channels));
        Version++;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _data = [];
        Version++;
    }

    private static string NameOf(string sourceName)
    {
        var slash = sourceName.LastIndexOfAny(['/', '\\']);
        var file = slash >= 0 ? sourceName[(slash + 1)..] : sourceName;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private static void CheckFormat(int channels, int frequency)
    {
        if (channels < 1 || channels > AudioCodec.MaxChannels)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), $"A clip has 1..{AudioCodec.MaxChannels} channels; {channels} was given.");
        }

        if (frequency < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), $"The frequency must be above 0; {frequency} was given.");
        }
    }

    private void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Audio clip \"{Name}\" has been destroyed.");
        }
    }
}
