/*
 * Checks that WAV, OGG and MP3 bytes decode into interleaved float samples, and that broken input
 * gives null plus a log line naming the file and the reason. Small WAV files are built in memory,
 * so their exact samples are known and compared directly. The tone files read from disk are
 * checked by length and by a frequency estimated from the decoded samples, because lossy formats
 * do not give exact values. The last test covers reading and writing part of a clip.
 */
using System.Buffers.Binary;
using Playhouse.Engine.Assets;
using Xunit;

namespace Playhouse.Engine.Tests.Assets;

public sealed class AudioClipTests
{
    public static TheoryData<string, byte[], int> WavFormats()
    {
        // Packs each value as little-endian bytes, lowest byte first, and keeps just the low
        // bytesPer bytes. With three bytes, 0x800000 becomes 00 00 80, which is the most negative
        // signed 24-bit number and so decodes to -1.
        static byte[] Ints(int bytesPer, params int[] values)
        {
            var data = new byte[values.Length * bytesPer];
            for (var i = 0; i < values.Length; i++)
            {
                for (var b = 0; b < bytesPer; b++)
                {
                    data[(i * bytesPer) + b] = (byte)(values[i] >> (8 * b));
                }
            }

            return data;
        }

        // Three 4-byte floats, at offsets 0, 4 and 8. Float WAV data needs no scaling, so these
        // are the expected results themselves.
        var floats = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(floats, 0f);
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(4), 0.5f);
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(8), -1f);

        // Each file holds the samples 0, 0.5, -1 in its own encoding.
        return new TheoryData<string, byte[], int>
        {
            { "pcm8", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 8), WavBuilder.Chunk("data", [128, 192, 0])), 1 },
            { "pcm16", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 16), WavBuilder.Chunk("data", Ints(2, 0, 16384, -32768))), 1 },
            { "pcm24", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 24), WavBuilder.Chunk("data", Ints(3, 0, 0x400000, 0x800000))), 1 },
            { "pcm32", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 32), WavBuilder.Chunk("data", Ints(4, 0, 0x40000000, int.MinValue))), 1 },
            { "float32", WavBuilder.Riff(WavBuilder.Fmt(3, 1, 8000, 32), WavBuilder.Chunk("data", floats)), 1 },
            { "extensible16", WavBuilder.Riff(WavBuilder.FmtExtensible(1, 1, 8000, 16), WavBuilder.Chunk("data", Ints(2, 0, 16384, -32768))), 1 },
            // An odd-sized unknown chunk (padded) and a fact chunk before the data must be skipped.
            { "skips-chunks", WavBuilder.Riff(WavBuilder.Chunk("junk", [1, 2, 3]), WavBuilder.Fmt(1, 1, 8000, 16), WavBuilder.Chunk("fact", [3, 0, 0, 0]), WavBuilder.Chunk("data", Ints(2, 0, 16384, -32768))), 1 },
            { "streamed-size", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 16), WavBuilder.Chunk("data", Ints(2, 0, 16384, -32768), declaredSize: 0xFFFFFFFF)), 1 },
        };
    }

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void Decode_Wav_ConvertsEachSampleFormatToFloats(string name, byte[] file, int channels)
    {
        // Full scale maps to 1, so 16-bit 16384 gives 16384 / 32768 = 0.5. The 8-bit case is
        // unsigned around 128: 192 gives (192 - 128) / 128 = 0.5 and 0 gives -1. A declared data
        // size of 0xFFFFFFFF is accepted, and the samples that are present are decoded.
        var clip = AudioClip.Decode(file, name + ".wav");

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal([0f, 0.5f, -1f], clip.Data.ToArray());
    }

    [Fact]
    public void Decode_StereoWav_KeepsChannelsInterleaved()
    {
        // Two frames of left and right 16-bit values, 2 x 2 x 2 = 8 bytes. Opposite signs within a
        // frame and different sizes between frames make swapped or regrouped channels visible.
        var data = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(data, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), -16384);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(4), 8192);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(6), -8192);

        var clip = AudioClip.Decode(WavBuilder.Riff(WavBuilder.Fmt(1, 2, 44100, 16), WavBuilder.Chunk("data", data)), "stereo.wav")!;

        // Samples counts frames per channel, not floats: four values over two channels are 2, and
        // Length is those 2 frames divided by the frequency.
        Assert.Equal((2, 2), (clip.Channels, clip.Samples));
        Assert.Equal([0.5f, -0.5f, 0.25f, -0.25f], clip.Data.ToArray());
        Assert.Equal(2f / 44100, clip.Length, 6);
    }

    [Fact]
    public void Decode_WavFromFfmpeg_SkipsItsListChunk()
    {
        var clip = AudioClip.Decode(TestFiles.Read("Assets/tone.wav"), "sounds/tone.wav")!;

        // The clip name drops both the folder and the extension of the path passed in.
        Assert.Equal("tone", clip.Name);
        Assert.Equal((1, 8000, 800), (clip.Channels, clip.Frequency, clip.Samples));
        // 800 samples at 8000 per second last 0.1 seconds. Had bytes of the list chunk been read
        // as sound, the sample count above would be too high.
        Assert.Equal(0.1f, clip.Length, 4);
        Assert.InRange(clip.Data.ToArray().Max(), 0.12f, 0.13f);
        Assert.InRange(DominantFrequency(clip), 420, 460);
    }

    [Fact]
    public void Decode_Ogg_GivesTheStereoTone()
    {
        var clip = AudioClip.Decode(TestFiles.Read("Assets/tone.ogg"), "tone.ogg")!;

        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        // A range is used because the decoded length need not be an exact quarter of a second.
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        Assert.InRange(DominantFrequency(clip), 420, 460);
    }

    [Fact]
    public void Decode_Mp3WithId3Tag_GivesTheMonoTone()
    {
        var clip = AudioClip.Decode(TestFiles.Read("Assets/tone.mp3"), "tone.mp3")!;

        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        // MP3 frames pad the end and the encoder adds a delay at the start.
        Assert.InRange(clip.Length, 0.24f, 0.36f);
        Assert.InRange(DominantFrequency(clip), 420, 460);
    }

    public static TheoryData<string, byte[], string> BrokenAudio()
    {
        var ogg = TestFiles.Read("Assets/tone.ogg");
        var mp3 = TestFiles.Read("Assets/tone.mp3");
        // Six zero bytes are three silent 16-bit mono samples. The cut.wav case relies on this
        // size, since its expected message says that only 6 bytes follow.
        var pcm = new byte[6];
        // Each row pairs a file name and its bytes with a fragment of the expected log message.
        // Most WAV rows break one property of an otherwise plausible file, so that the reason can
        // be tied to that property.
        return new TheoryData<string, byte[], string>
        {
            { "empty.wav", [], "the data is empty" },
            { "notes.wav", "plain words, no sound"u8.ToArray(), "not a WAV, OGG or MP3 file" },
            { "nofmt.wav", WavBuilder.Riff(WavBuilder.Chunk("data", pcm)), "comes before any fmt chunk" },
            { "nodata.wav", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 16)), "the data chunk is missing" },
            { "adpcm.wav", WavBuilder.Riff(WavBuilder.Fmt(2, 1, 8000, 4), WavBuilder.Chunk("data", pcm)), "format tag 0x0002" },
            { "12bit.wav", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 12, blockAlign: 2), WavBuilder.Chunk("data", pcm)), "12-bit" },
            { "align.wav", WavBuilder.Riff(WavBuilder.Fmt(1, 2, 8000, 16, blockAlign: 2), WavBuilder.Chunk("data", pcm)), "block align 2" },
            { "shortfmt.wav", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 16, size: 10), WavBuilder.Chunk("data", pcm)), "fmt chunk is 10 bytes" },
            { "nochannels.wav", WavBuilder.Riff(WavBuilder.Fmt(1, 0, 8000, 16, blockAlign: 0), WavBuilder.Chunk("data", pcm)), "0 channels" },
            { "cut.wav", WavBuilder.Riff(WavBuilder.Fmt(1, 1, 8000, 16), WavBuilder.Chunk("data", pcm, declaredSize: 4000)), "declares 4000 bytes but only 6 follow" },
            { "cut.ogg", ogg[..120], "broken OGG" },
            { "garbage.ogg", [.. "OggS"u8, .. new byte[300]], "broken OGG" },
            { "garbage.mp3", [.. mp3[..10], .. new byte[600]], "broken MP3" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenAudio))]
    public void Decode_BrokenFile_ReturnsNullAndLogsFileAndReason(string file, byte[] data, string reason)
    {
        // The capture must be listening before Decode runs, because it collects only lines logged
        // while it is alive.
        using var log = new LogCapture();

        Assert.Null(AudioClip.Decode(data, file));

        // Passes only when exactly one line holds all three fragments, so a failure reported twice
        // in the same words fails as well.
        log.Single("AudioClip>>", $"\"{file}\"", reason);
    }

    [Fact]
    public void GetDataAndSetData_WorkInSampleFrames()
    {
        // Six floats over two channels make three sample frames. The version is read after
        // creation so that the later check measures SetData alone.
        var clip = AudioClip.Create("beep", [0f, 0f, 0f, 0f, 0f, 0f], channels: 2, frequency: 10);
        var version = clip.Version;

        // Offsets count frames, so offset 2 writes floats 4 and 5. Reading from offset 1 then
        // starts at float 2 and returns 0, 0, 0.1, 0.2.
        clip.SetData([0.1f, 0.2f], offsetSamples: 2);
        var tail = new float[4];
        var copied = clip.GetData(tail, offsetSamples: 1);

        // One SetData call raises the version by one, and GetData leaves it alone.
        Assert.Equal(version + 1, clip.Version);
        // The returned count is in floats, not frames: two stereo frames give 4.
        Assert.Equal(4, copied);
        Assert.Equal([0f, 0f, 0.1f, 0.2f], tail);
        Assert.Equal(3, clip.Samples);
        // Three floats are not a whole number of stereo frames, and from frame 2 they would also
        // run past the end.
        Assert.Throws<ArgumentException>(() => clip.SetData([1f, 1f, 1f], offsetSamples: 2));
        // Create applies the whole-frame rule as well: three floats cannot be shared between two
        // channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", [0f, 0f, 0f], 2, 10));
    }

    /// <summary>Frequency from the upward crossings of the first channel, with hysteresis so near-silent lead-ins do not count.</summary>
    private static double DominantFrequency(AudioClip clip)
    {
        var data = clip.Data;
        var peak = 0f;
        // Stepping by the channel count visits just the first channel of the interleaved data.
        for (var i = 0; i < data.Length; i += clip.Channels)
        {
            peak = Math.Max(peak, Math.Abs(data[i]));
        }

        // The threshold follows the clip's own peak, so quiet and loud tones are measured alike. A
        // peak of 0.12 gives a threshold of 0.03.
        var threshold = peak * 0.25f;
        var crossings = 0;
        var first = -1;
        var last = -1;
        var low = false;
        for (var i = 0; i < data.Length; i += clip.Channels)
        {
            // A crossing counts only after the signal has dipped below the negative threshold and
            // then risen above the positive one. Small wobbles around zero never do both, so they
            // add nothing.
            if (data[i] < -threshold)
            {
                low = true;
            }
            else if (low && data[i] > threshold)
            {
                low = false;
                crossings++;
                // Positions are divided by the channel count to get frames, the unit that
                // Frequency is given in. The first crossing is kept once, while the last moves on
                // with each new one.
                first = first < 0 ? i / clip.Channels : first;
                last = i / clip.Channels;
            }
        }

        // N crossings enclose N - 1 full periods. For example, 11 crossings spread over 182 frames
        // at 8000 Hz give 10 x 8000 / 182, about 440. With fewer than two there is no period to
        // measure, and the result of 0 falls outside the ranges the tests accept.
        return crossings < 2 ? 0 : (crossings - 1) * (double)clip.Frequency / (last - first);
    }
}
