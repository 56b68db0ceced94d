/*
 * Turns the bytes of a sound file into interleaved float samples with a channel count and a sample
 * rate. TryDecode names the container with Sniff, hands the data to the matching decoder, and then
 * applies the same channel and rate limits to each result. The Vorbis and MP3 paths open a library
 * reader over the bytes and share ReadAll, which pulls samples until the reader runs dry. Decoders
 * signal bad data by throwing, and TryDecode turns that into false and a reason.
 */
using NLayer;
using NVorbis;

namespace Playhouse.Engine.Assets;

/// <summary>
/// Recognises WAV, OGG Vorbis and MP3 data by content and decodes it to interleaved float PCM.
/// Pure functions: safe on any thread.
/// </summary>
internal static class AudioCodec
{
    /// <summary>Most channels a clip may have.</summary>
    public const int MaxChannels = 8;

    /// <summary>Largest sample rate accepted from a file.</summary>
    public const int MaxFrequency = 384_000;

    /// <summary>Decodes the data; on failure returns false and says why in <paramref name="reason"/>.</summary>
    public static bool TryDecode(byte[]? data, out DecodedAudio audio, out string reason)
    {
        // Callers should use audio only when the result is true.
        audio = default;
        if (data is null || data.Length == 0)
        {
            reason = "the data is empty";
            return false;
        }

        var kind = Sniff(data);
        // Running out of memory is the one exception let through, since it says nothing about the
        // file. The second handler also cuts the " (Parameter ..." tail that .NET adds to argument
        // exception messages.
        try
        {
            switch (kind)
            {
                case "WAV":
                    audio = WavDecoder.Decode(data);
                    break;
                case "OGG":
                    audio = DecodeVorbis(data);
                    break;
                case "MP3":
                    audio = DecodeMp3(data);
                    break;
                default:
                    reason = "not a WAV, OGG or MP3 file";
                    return false;
            }
        }
        catch (InvalidDataException ex)
        {
            reason = $"broken {kind}: {ex.Message}";
            return false;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The Vorbis and MPEG decoders report damaged streams with assorted exception types.
            reason = $"broken {kind}: {ex.Message.Split(" (Parameter", 2)[0]}";
            return false;
        }

        // WAV results get their upper channel limit here; the other two decoders have already
        // checked channels, because they divide by them.
        if (audio.Channels < 1 || audio.Channels > MaxChannels)
        {
            reason = $"broken {kind}: {audio.Channels} channels (1..{MaxChannels} supported)";
            return false;
        }

        if (audio.Frequency < 1 || audio.Frequency > MaxFrequency)
        {
            reason = $"broken {kind}: sample rate {audio.Frequency}";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>The container the data starts with: "WAV", "OGG", "MP3" or an empty string.</summary>
    internal static string Sniff(ReadOnlySpan<byte> data)
    {
        // Bytes 4 to 7 hold the RIFF size and are not compared, so 12 bytes are needed to reach
        // the end of "WAVE".
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return "WAV";
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return "OGG";
        }

        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
        {
            return "MP3";
        }

        // An MPEG audio frame header: 11 sync bits, then a version and a layer that are not "reserved".
        if (data.Length >= 4 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && ((data[1] >> 3) & 3) != 1 && ((data[1] >> 1) & 3) != 0)
        {
            return "MP3";
        }

        return string.Empty;
    }

    private static DecodedAudio DecodeVorbis(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || channels > MaxChannels || rate < 1)
        {
            throw new InvalidDataException($"the Vorbis header gives {channels} channels at {rate} Hz");
        }

        // TotalSamples counts per channel, so 441,000 in stereo gives a hint of 882,000 floats.
        // Dividing int.MaxValue keeps the product within an int; an unknown or larger total falls
        // back to one second of sound.
        var hint = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : rate * channels;
        var samples = ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count), hint, channels);
        if (samples.Length == 0)
        {
            throw new InvalidDataException("the stream holds no audio");
        }

        return new DecodedAudio(samples, channels, rate);
    }

    private static DecodedAudio DecodeMp3(byte[] data)
    {
        using var file = new MpegFile(new MemoryStream(data, writable: false));
        var channels = file.Channels;
        var rate = file.SampleRate;
        if (channels < 1 || channels > 2 || rate < 1)
        {
            throw new InvalidDataException("no MPEG audio frame found");
        }

        // The hint is one second of sound, such as 88,200 floats for stereo at 44,100 Hz; ReadAll
        // grows the buffer from there.
        var samples = ReadAll((buffer, offset, count) => file.ReadSamples(buffer, offset, count), rate * channels, channels);
        if (samples.Length == 0)
        {
            throw new InvalidDataException("the stream holds no audio frames");
        }

        return new DecodedAudio(samples, channels, rate);
    }

    /// <summary>
    /// Reads until the callback returns 0 or less. The callback takes a buffer, an offset and a
    /// count, all in floats rather than frames, and returns how many floats it wrote.
    /// </summary>
    private static float[] ReadAll(Func<float[], int, int, int> read, int capacityHint, int channels)
    {
        // The hint only sets the starting size, and the clamp bounds what a wrong total in a file
        // can allocate up front to 67,108,864 floats.
        var buffer = new float[Math.Clamp(capacityHint, 4096, 64 * 1024 * 1024)];
        var count = 0;
        while (true)
        {
            // At least 4096 floats are free before each read, so the request is never 0 and a
            // result of 0 means the end of the stream.
            if (buffer.Length - count < 4096)
            {
                // Computed as a long because doubling 1,073,741,824 would overflow an int before
                // the limit could be tested.
                var grown = (long)buffer.Length * 2;
                if (grown > Array.MaxLength)
                {
                    throw new InvalidDataException("the decoded audio is too long to hold in memory");
                }

                Array.Resize(ref buffer, (int)grown);
            }

            // Rounded down to whole frames: 4096 free floats with 6 channels become a request for
            // 4092.
            var chunk = (buffer.Length - count) / channels * channels;
            var n = read(buffer, count, chunk);
            if (n <= 0)
            {
                break;
            }

            count += n;
        }

        // Drops an incomplete last frame, so 7 stereo floats become 6. The range then copies,
        // making the array's length the exact sample count.
        count -= count % channels;
        return count == buffer.Length ? buffer : buffer[..count];
    }
}
