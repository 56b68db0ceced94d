/*
 * Makes new fuzz inputs from old ones. Mutate copies the input into a list, applies a random
 * number of small edits through MutateOnce and returns the result as a new array, or the input
 * itself if the result grew too long. All choices come from the Random passed in, so the same seed
 * and arguments give the same bytes; adding or reordering a random call changes every later
 * choice.
 */
using System.Text;

namespace Playhouse.Fuzz;

/// <summary>
/// Changes an input a few times over: bits and bytes, ranges cut, doubled, moved or taken from another seed,
/// fragments of the format and of broken UTF-8 put in. Without coverage guidance the strength is in the many
/// small, format-aware changes to real files.
/// </summary>
internal static class Mutator
{
    /// <summary>The largest input made; a mutation that would grow beyond it leaves the input as it is.</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>
    /// Single bytes that overwrite one byte of the data in case 2 of MutateOnce.
    /// </summary>
    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xC0, 0xC3, 0xE0, 0xED, 0xF0, 0xFE, 0xFF, (byte)'"', (byte)'<', (byte)'>', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'|', (byte)'\n', (byte)'\r', (byte)'-', (byte)'9', (byte)'.', (byte)'&', (byte)'\\'];

    // Bytes that are not UTF-8: a lone continuation byte, a truncated sequence, an encoded surrogate, an overlong form.
    private static readonly byte[][] BrokenUtf8 = [[0x80], [0xC3], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xFF, 0xFE]];

    /// <summary>
    /// Replacements for a number found in the data. Some lie just outside a type's range:
    /// 2147483648 is one above the largest int, 9223372036854775808 one above the largest long.
    /// </summary>
    private static readonly string[] Numbers = ["0", "-1", "2147483648", "-2147483649", "9223372036854775808", "1e999", "-1e999", "1e-999", "NaN", "Infinity", "0.000000001", "3.4028236E+38", "00", "1.", ".5"];

    public static byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus, string[] tokens, Random random)
    {
        var data = new List<byte>(input);
        // Half the time 1 or 2 rounds, otherwise 1 to 6, so most results stay close to their
        // parent.
        var rounds = 1 + random.Next(random.Next(2) == 0 ? 2 : 6);
        for (var i = 0; i < rounds; i++)
        {
            MutateOnce(data, corpus, tokens, random);
        }

        return data.Count > MaxLength ? input : [.. data];
    }

    private static void MutateOnce(List<byte> data, IReadOnlyList<byte[]> corpus, string[] tokens, Random random)
    {
        // May equal Count, which is a valid place to insert but not to read; cases that touch an
        // existing byte clamp it to Count - 1.
        var at = data.Count == 0 ? 0 : random.Next(data.Count + 1);
        // A case whose guard fails falls through to default, as 11 does, so empty data still gets
        // a byte inserted instead of an index error.
        switch (random.Next(12))
        {
            case 0 when data.Count > 0:
                data[Math.Min(at, data.Count - 1)] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[Math.Min(at, data.Count - 1)] = (byte)random.Next(256);
                break;
            case 2 when data.Count > 0:
                data[Math.Min(at, data.Count - 1)] = Interesting[random.Next(Interesting.Length)];
                break;
            case 3:
                data.InsertRange(at, BrokenUtf8[random.Next(BrokenUtf8.Length)]);
                break;
            case 4 when data.Count > 0:
                // With 10 bytes and at = 10 the start becomes 9 and the length is capped at 1, so
                // the range ends within the data.
                data.RemoveRange(Math.Min(at, data.Count - 1), Math.Min(1 + random.Next(Span(random)), data.Count - Math.Min(at, data.Count - 1)));
                break;
            case 5 when data.Count > 0:
                {
                    var from = random.Next(data.Count);
                    var length = Math.Min(1 + random.Next(Span(random)), data.Count - from);
                    // GetRange makes a copy, so the list is not read while it is being changed.
                    data.InsertRange(at, data.GetRange(from, length));
                    break;
                }

            case 6 when corpus.Count > 0:
                {
                    var other = corpus[random.Next(corpus.Count)];
                    if (other.Length > 0)
                    {
                        var from = random.Next(other.Length);
                        var length = Math.Min(1 + random.Next(Span(random)), other.Length - from);
                        data.InsertRange(at, new ArraySegment<byte>(other, from, length));
                    }

                    break;
                }

            case 7 when tokens.Length > 0:
                data.InsertRange(at, Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)]));
                break;
            case 8:
                ReplaceNumber(data, random);
                break;
            case 9 when data.Count > 0:
                // Cuts off the tail from the chosen place, at least the last byte; at 0 leaves
                // nothing.
                data.RemoveRange(at == data.Count ? data.Count - 1 : at, data.Count - (at == data.Count ? data.Count - 1 : at));
                break;
            case 10 when data.Count > 1:
                {
                    // Two ranges trade places.
                    var a = random.Next(data.Count);
                    var b = random.Next(data.Count);
                    (a, b) = (Math.Min(a, b), Math.Max(a, b));
                    // Capped so that the ranges neither overlap nor run past the end: with 10
                    // bytes, a = 2 and b = 7 allow at most 3. Equal positions give 0 and no swap.
                    var length = Math.Min(1 + random.Next(Span(random)), Math.Min(b - a, data.Count - b));
                    if (length > 0)
                    {
                        var first = data.GetRange(a, length);
                        var second = data.GetRange(b, length);
                        // Both ranges are copied beforehand and have the same length, so each
                        // removal and insertion leaves the other position valid.
                        data.RemoveRange(b, length);
                        data.InsertRange(b, first);
                        data.RemoveRange(a, length);
                        data.InsertRange(a, second);
                    }

                    break;
                }

            default:
                data.Insert(at, (byte)random.Next(256));
                break;
        }
    }

    // Mostly small ranges, now and then a large one.
    private static int Span(Random random) => random.Next(8) == 0 ? 512 : 16;

    /// <summary>
    /// Picks one run of digits at random and puts an entry of Numbers in its place; data without
    /// digits stays as it is.
    /// </summary>
    private static void ReplaceNumber(List<byte> data, Random random)
    {
        var digits = new List<int>();
        for (var i = 0; i < data.Count; i++)
        {
            // Only the first digit of a run counts, so a long number is no likelier to be picked
            // than a short one.
            if (data[i] is >= (byte)'0' and <= (byte)'9' && (i == 0 || data[i - 1] is < (byte)'0' or > (byte)'9'))
            {
                digits.Add(i);
            }
        }

        if (digits.Count == 0)
        {
            return;
        }

        var start = digits[random.Next(digits.Count)];
        var end = start;
        // The bounds check covers the dot too, since "or" belongs to the pattern. From the 1 in
        // "1.5" the whole number goes, from the 5 only that digit. A minus sign in front stays.
        while (end < data.Count && data[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.')
        {
            end++;
        }

        data.RemoveRange(start, end - start);
        data.InsertRange(start, Encoding.ASCII.GetBytes(Numbers[random.Next(Numbers.Length)]));
    }
}
