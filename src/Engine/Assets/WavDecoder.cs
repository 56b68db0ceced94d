/*
 * Turns the bytes of a RIFF/WAVE file into float samples. Decode walks the chunks in file order,
 * takes the layout from the fmt chunk, has Validate check it, and passes the data chunk to
 * ConvertSamples, returning at once without looking at what follows. The fmt chunk must therefore
 * precede the data chunk. ConvertSamples does no checks of its own and relies on Validate having
 * accepted the layout. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Playhouse.Engine.Assets;

/// <summary>
/// RIFF/WAVE reader: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or in the
/// extensible format; chunks other than "fmt " and "data" are skipped. Broken headers throw
/// <see cref="InvalidDataException"/> with a message that says what is wrong and at which offset.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static DecodedAudio Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("the file does not start with a RIFF/WAVE header");
        }

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        var haveFormat = false;
        // The first chunk header follows the 12 bytes of "RIFF", the RIFF size and "WAVE". The
        // RIFF size itself is not checked; the bounds come from the length of the span.
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            var available = data.Length - body;
            // Handled before the general size check below, because a data chunk may declare more
            // bytes than follow when its size is 0xFFFFFFFF.
            if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"the data chunk at offset {pos} comes before any fmt chunk");
                }

                // Held as a long so that any 32-bit size compares correctly with the int beside
                // it; after the check it is at most available, which makes the cast to int
                // lossless.
                long length = size;
                if (length > available)
                {
                    // Streaming writers that cannot seek back leave 0xFFFFFFFF; any other excess is a cut file.
                    if (size != 0xFFFFFFFF)
                    {
                        throw new InvalidDataException($"the data chunk at offset {pos} declares {size} bytes but only {available} follow (the file is cut short)");
                    }

                    length = available;
                }

                return new DecodedAudio(ConvertSamples(data.Slice(body, (int)length), format, channels, bits, blockAlign), channels, (int)rate);
            }

            // Past this check the size fits in the span, so the casts to int and the step to the
            // next chunk cannot overflow.
            if (size > available)
            {
                throw new InvalidDataException($"chunk \"{ChunkName(id)}\" at offset {pos} declares {size} bytes but only {available} follow");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException($"the fmt chunk is {size} bytes; at least 16 are needed");
                }

                var fmt = data.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The tag is replaced by the one in the sub-format before validation, so Validate
                // and ConvertSamples only deal with plain PCM or float.
                if (format == FormatExtensible)
                {
                    if (size < 40)
                    {
                        throw new InvalidDataException($"the extensible fmt chunk is {size} bytes; 40 are needed");
                    }

                    // The sub-format GUID starts with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                Validate(format, channels, rate, bits, blockAlign);
                haveFormat = true;
            }

            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(haveFormat ? "the data chunk is missing" : "the fmt chunk is missing");
    }

    /// <summary>
    /// Guards the arithmetic in ConvertSamples: with at least one channel and at least 8 bits, a
    /// matching block align is never zero and can be divided by. For 16-bit stereo it must be 2 *
    /// (16 / 8) = 4.
    /// </summary>
    private static void Validate(ushort format, ushort channels, uint rate, ushort bits, ushort blockAlign)
    {
        if (format != FormatPcm && format != FormatFloat)
        {
            throw new InvalidDataException($"format tag 0x{format:X4} is not supported (integer PCM or IEEE float only)");
        }

        if (format == FormatPcm && bits is not (8 or 16 or 24 or 32))
        {
            throw new InvalidDataException($"{bits}-bit integer PCM is not supported (8, 16, 24 or 32)");
        }

        if (format == FormatFloat && bits is not (32 or 64))
        {
            throw new InvalidDataException($"{bits}-bit float is not supported (32 or 64)");
        }

        if (channels < 1 || channels > AudioCodec.MaxChannels)
        {
            throw new InvalidDataException($"{channels} channels (1..{AudioCodec.MaxChannels} supported)");
        }

        if (rate < 1 || rate > AudioCodec.MaxFrequency)
        {
            throw new InvalidDataException($"sample rate {rate} Hz is out of range");
        }

        if (blockAlign != channels * (bits / 8))
        {
            throw new InvalidDataException($"block align {blockAlign} does not match {channels} channels of {bits} bits");
        }
    }

    private static float[] ConvertSamples(ReadOnlySpan<byte> pcm, ushort format, int channels, int bits, int blockAlign)
    {
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, hence 4 samples, and the last 2 bytes are ignored. Samples stay interleaved by
        // channel, as in the file.
        var frames = pcm.Length / blockAlign;
        var count = frames * channels;
        var result = new float[count];
        var bytes = bits / 8;
        for (int i = 0, p = 0; i < count; i++, p += bytes)
        {
            // Integers are divided by the magnitude of their lowest value, giving -1 up to just
            // under 1; 8-bit samples are unsigned, so 128 is silence. For 24 bits the bytes fill
            // the top of an int and the arithmetic shift right by 8 restores the sign: 00 00 80
            // becomes -8388608, hence -1. The 32-bit case divides as double and rounds to float
            // only once at the end. Float samples are not clamped.
            result[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (pcm[p] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(pcm[p..]) / 32768f,
                (FormatPcm, 24) => (((pcm[p + 2] << 24) | (pcm[p + 1] << 16) | (pcm[p] << 8)) >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(pcm[p..]) / 2147483648.0),
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(pcm[p..]),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(pcm[p..]),
            };
        }

        return result;
    }

    /// <summary>
    /// Makes a chunk id fit for an error message: bytes outside printable ASCII become '?', so a
    /// damaged id cannot put control characters into the text.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }

        return new string(chars);
    }
}
