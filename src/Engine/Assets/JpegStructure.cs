namespace Playhouse.Engine.Assets;

/// <summary>
/// Walks the segments of a JPEG file from its start marker to its end marker before the decoder sees it: every
/// segment must lie inside the data and the file must reach its end marker. The decoder keeps reading past the
/// end of a cut-off file for ever, so a file that does not hold together is refused here.
/// </summary>
internal static class JpegStructure
{
    private const byte Marker = 0xFF;
    private const byte StartOfImage = 0xD8;
    private const byte EndOfImage = 0xD9;
    private const byte StartOfScan = 0xDA;

    /// <summary>True when the segments hold together up to the end marker; otherwise false and why.</summary>
    public static bool Check(ReadOnlySpan<byte> data, out string reason)
    {
        if (data.Length < 4 || data[0] != Marker || data[1] != StartOfImage)
        {
            reason = "it does not start with the JPEG start marker";
            return false;
        }

        var at = 2;
        while (true)
        {
            // Any number of fill bytes may stand before a marker.
            if (at >= data.Length || data[at] != Marker)
            {
                reason = $"byte {at} is not a marker; the file is cut off or damaged";
                return false;
            }

            while (at < data.Length && data[at] == Marker)
            {
                at++;
            }

            if (at >= data.Length)
            {
                reason = "the file ends inside a marker";
                return false;
            }

            var code = data[at++];
            if (code == EndOfImage)
            {
                reason = string.Empty;
                return true;
            }

            if (code is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                // Markers without a length.
                continue;
            }

            if (at + 2 > data.Length)
            {
                reason = "the file ends inside a segment length";
                return false;
            }

            var length = (data[at] << 8) | data[at + 1];
            if (length < 2 || at + length > data.Length)
            {
                reason = $"the segment at byte {at - 2} runs past the end of the file";
                return false;
            }

            at += length;
            if (code == StartOfScan)
            {
                at = SkipScan(data, at);
            }
        }
    }

    // Entropy-coded data runs up to the next marker that is not a stuffed zero or a restart marker.
    private static int SkipScan(ReadOnlySpan<byte> data, int at)
    {
        while (at + 1 < data.Length)
        {
            if (data[at] == Marker && data[at + 1] != 0x00 && data[at + 1] != Marker && data[at + 1] is < 0xD0 or > 0xD7)
            {
                return at;
            }

            at++;
        }

        return data.Length;
    }
}
