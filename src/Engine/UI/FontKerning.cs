using System.Buffers.Binary;
using System.Numerics;

namespace Playhouse.Engine.UI;

/// <summary>
/// The pair kerning of a font, by glyph id in font units: the lookups of the 'kern' feature in its GPOS table (pair
/// adjustment formats 1 and 2, also behind extension lookups) or, when it has none, a legacy 'kern' table of
/// format 0. Fonts arrive in downloaded bundles, so every offset and count is checked against its table while
/// reading; a table that does not hold together gives no kerning at all rather than some.
/// </summary>
internal sealed class FontKerning
{
    // Real fonts have a handful; the cap keeps a crafted one from making every pair lookup a long walk.
    private const int MaxSubtables = 256;
    private const uint KernTag = 0x6B65726E; // 'kern'
    private const int PairAdjustment = 2;
    private const int Extension = 9;

    private readonly IPairTable[] _tables;

    // One bit per glyph id that starts a pair in some subtable: most glyphs (every Chinese one in the app font) start
    // none, and a glance here spares them the lookups.
    private readonly ulong[] _firsts;

    private FontKerning(IPairTable[] tables, ulong[] firsts)
    {
        _tables = tables;
        _firsts = firsts;
    }

    /// <summary>Number of pair subtables read (legacy subtables included).</summary>
    public int SubtableCount => _tables.Length;

    /// <summary>
    /// Reads the kerning of a font from its GPOS and legacy 'kern' tables (either may be empty). Returns null with no
    /// problem when the font has no kerning, and null with <paramref name="problem"/> set when its table is broken.
    /// </summary>
    public static FontKerning? Read(ReadOnlySpan<byte> gpos, ReadOnlySpan<byte> kern, out string? problem)
    {
        problem = null;
        try
        {
            var tables = gpos.IsEmpty ? [] : ReadGpos(new Table(gpos.ToArray()));
            if (tables.Count == 0 && !kern.IsEmpty)
            {
                tables = ReadLegacy(new Table(kern.ToArray()));
            }

            if (tables.Count == 0)
            {
                return null;
            }

            var firsts = new ulong[65536 / 64];
            foreach (var table in tables)
            {
                table.MarkFirsts(firsts);
            }

            return new FontKerning([.. tables], firsts);
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The horizontal adjustment between two glyphs, in font units (negative: closer together).</summary>
    public int Adjustment(int left, int right)
    {
        if (!StartsAPair(left))
        {
            return 0;
        }

        var total = 0;
        foreach (var table in _tables)
        {
            if (table.TryGet(left, right, out var value))
            {
                total += value;
            }
        }

        return total;
    }

    /// <summary>False when no subtable has a pair starting with the glyph (then every adjustment after it is 0).</summary>
    public bool StartsAPair(int glyph) => (uint)glyph < 65536 && (_firsts[glyph >> 6] & (1UL << (glyph & 63))) != 0;

    private static void Mark(ulong[] bits, int first, int last)
    {
        for (var g = Math.Max(0, first); g <= Math.Min(last, 65535); g++)
        {
            bits[g >> 6] |= 1UL << (g & 63);
        }
    }

    private static List<IPairTable> ReadGpos(Table t)
    {
        if (t.U16(0) != 1)
        {
            throw new FormatException($"GPOS version {t.U16(0)}.{t.U16(2)} is not 1.x");
        }

        var features = t.U16(6);
        var lookupList = t.U16(8);
        var lookups = new SortedSet<int>();
        int featureCount = t.U16(features);
        for (var i = 0; i < featureCount; i++)
        {
            var record = features + 2 + (i * 6);
            if (t.U32(record) != KernTag)
            {
                continue;
            }

            var feature = features + t.U16(record + 4);
            int indexCount = t.U16(feature + 2);
            for (var k = 0; k < indexCount; k++)
            {
                lookups.Add(t.U16(feature + 4 + (k * 2)));
            }
        }

        var result = new List<IPairTable>();
        var seen = new Dictionary<int, IPairTable>();
        var parts = new Parts();
        int lookupCount = t.U16(lookupList);
        foreach (var index in lookups)
        {
            if (index >= lookupCount)
            {
                throw new FormatException($"the kern feature names lookup {index} of {lookupCount}");
            }

            // One lookup applies once: its first subtable that has the pair.
            var lookup = lookupList + t.U16(lookupList + 2 + (index * 2));
            int type = t.U16(lookup);
            int subtableCount = t.U16(lookup + 4);
            var subtables = new List<IPairTable>();
            for (var s = 0; s < subtableCount; s++)
            {
                var at = lookup + t.U16(lookup + 6 + (s * 2));
                var subtableType = type;
                if (type == Extension)
                {
                    subtableType = t.U16(at + 2);
                    at += (int)Math.Min(t.U32(at + 4), int.MaxValue / 2);
                }

                if (subtableType != PairAdjustment)
                {
                    continue;
                }

                if (result.Count + subtables.Count >= MaxSubtables)
                {
                    throw new FormatException($"the kern feature has more than {MaxSubtables} pair subtables");
                }

                if (!seen.TryGetValue(at, out var table))
                {
                    table = ReadPairPos(t, at, parts);
                    seen[at] = table;
                }

                subtables.Add(table);
            }

            if (subtables.Count > 0)
            {
                result.Add(subtables.Count == 1 ? subtables[0] : new FirstOf([.. subtables]));
            }
        }

        return result;
    }

    private static IPairTable ReadPairPos(Table t, int at, Parts parts)
    {
        int format = t.U16(at);
        var coverage = parts.Coverage(t, at + t.U16(at + 2));
        int format1 = t.U16(at + 4);
        int format2 = t.U16(at + 6);
        var size1 = 2 * BitOperations.PopCount((uint)format1 & 0xFF);
        var size2 = 2 * BitOperations.PopCount((uint)format2 & 0xFF);
        var advanceAt = (format1 & 0x4) == 0 ? -1 : 2 * BitOperations.PopCount((uint)format1 & 0x3);
        switch (format)
        {
            case 1:
                {
                    int setCount = t.U16(at + 8);
                    var sets = new int[setCount];
                    var record = 2 + size1 + size2;
                    for (var i = 0; i < setCount; i++)
                    {
                        var set = at + t.U16(at + 10 + (i * 2));
                        int pairs = t.U16(set);
                        if (pairs > 0)
                        {
                            t.Check(set + 2 + (pairs * record) - 1);
                        }

                        sets[i] = set;
                    }

                    return new PairFormat1(t, coverage, sets, record, advanceAt);
                }

            case 2:
                {
                    var classes1 = parts.ClassDef(t, at + t.U16(at + 8));
                    var classes2 = parts.ClassDef(t, at + t.U16(at + 10));
                    int count1 = t.U16(at + 12);
                    int count2 = t.U16(at + 14);
                    var matrix = at + 16;
                    var record = size1 + size2;
                    if (count1 * count2 > 0 && record > 0)
                    {
                        t.Check(matrix + ((long)count1 * count2 * record) - 1);
                    }

                    return new PairFormat2(t, coverage, classes1, classes2, count1, count2, matrix, record, advanceAt);
                }

            default:
                throw new FormatException($"pair adjustment subtable at byte {at} has format {format}");
        }
    }

    private static List<IPairTable> ReadLegacy(Table t)
    {
        var result = new List<IPairTable>();

        // Version 0 is the common form; Apple's version 1 tables are left alone (no kerning, not an error).
        if (t.U16(0) != 0)
        {
            return result;
        }

        int count = t.U16(2);
        var at = 4;
        for (var i = 0; i < count && result.Count < MaxSubtables; i++)
        {
            int length = t.U16(at + 2);
            int coverage = t.U16(at + 4);
            var format = coverage >> 8;
            var next = at + length;
            if (format == 0)
            {
                int pairs = t.U16(at + 6);

                // The length field overflows for large subtables; the pair count says where this one ends.
                next = at + 14 + (pairs * 6);
                if (pairs > 0)
                {
                    t.Check(next - 1);
                }

                // Horizontal, not minimum values and not cross-stream: the only form that is a kerning amount.
                if ((coverage & 0x7) == 0x1)
                {
                    var map = new Dictionary<int, int>(pairs);
                    for (var p = 0; p < pairs; p++)
                    {
                        var pair = at + 14 + (p * 6);
                        map.TryAdd((t.U16(pair) << 16) | t.U16(pair + 2), t.I16(pair + 4));
                    }

                    result.Add(new LegacyPairs(map));
                }
            }
            else if (length < 6)
            {
                throw new FormatException($"kern subtable {i} at byte {at} gives a length of {length}");
            }

            at = next;
        }

        return result;
    }

    private interface IPairTable
    {
        bool TryGet(int left, int right, out int value);

        void MarkFirsts(ulong[] bits);
    }

    /// <summary>
    /// Coverage and class tables read once per offset: subtables may share them, and a crafted font sharing one
    /// large table among many subtables must not cost its size again for each.
    /// </summary>
    private sealed class Parts
    {
        private readonly Dictionary<int, Coverage> _coverages = [];
        private readonly Dictionary<int, ClassDef> _classDefs = [];

        public Coverage Coverage(Table t, int at)
        {
            if (!_coverages.TryGetValue(at, out var coverage))
            {
                coverage = UI.FontKerning.Coverage.Read(t, at);
                _coverages[at] = coverage;
            }

            return coverage;
        }

        public ClassDef ClassDef(Table t, int at)
        {
            if (!_classDefs.TryGetValue(at, out var classes))
            {
                classes = UI.FontKerning.ClassDef.Read(t, at);
                _classDefs[at] = classes;
            }

            return classes;
        }
    }

    /// <summary>A table's bytes; every read is checked against its end.</summary>
    private sealed class Table(byte[] bytes)
    {
        public int Length => bytes.Length;

        public int U16(int at)
        {
            Check(at + 1);
            return BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
        }

        public int I16(int at)
        {
            Check(at + 1);
            return BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(at));
        }

        public uint U32(int at)
        {
            Check(at + 3);
            return BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
        }

        public void Check(long last)
        {
            if (last < 0 || last >= bytes.Length)
            {
                throw new FormatException($"an offset points past the end of the table (byte {last} of {bytes.Length})");
            }
        }
    }

    /// <summary>Which glyphs a subtable covers, and each one's index in it.</summary>
    private sealed class Coverage
    {
        private readonly int[] _starts;
        private readonly int[] _ends;
        private readonly int[] _indices;

        private Coverage(int[] starts, int[] ends, int[] indices)
        {
            _starts = starts;
            _ends = ends;
            _indices = indices;
        }

        public static Coverage Read(Table t, int at)
        {
            int format = t.U16(at);
            int count = t.U16(at + 2);
            var starts = new int[count];
            var ends = new int[count];
            var indices = new int[count];
            for (var i = 0; i < count; i++)
            {
                if (format == 1)
                {
                    starts[i] = ends[i] = t.U16(at + 4 + (i * 2));
                    indices[i] = i;
                }
                else if (format == 2)
                {
                    var range = at + 4 + (i * 6);
                    starts[i] = t.U16(range);
                    ends[i] = t.U16(range + 2);
                    indices[i] = t.U16(range + 4);
                }
                else
                {
                    throw new FormatException($"coverage table at byte {at} has format {format}");
                }
            }

            return new Coverage(starts, ends, indices);
        }

        public void Mark(ulong[] bits)
        {
            for (var i = 0; i < _starts.Length; i++)
            {
                FontKerning.Mark(bits, _starts[i], _ends[i]);
            }
        }

        public int IndexOf(int glyph)
        {
            var i = Ranges.Find(_starts, _ends, glyph);
            return i < 0 ? -1 : _indices[i] + glyph - _starts[i];
        }
    }

    /// <summary>The class of each glyph (0 for those not listed).</summary>
    private sealed class ClassDef
    {
        private readonly int[] _starts;
        private readonly int[] _ends;
        private readonly int[] _classes;

        private ClassDef(int[] starts, int[] ends, int[] classes)
        {
            _starts = starts;
            _ends = ends;
            _classes = classes;
        }

        public static ClassDef Read(Table t, int at)
        {
            int format = t.U16(at);
            if (format == 1)
            {
                int first = t.U16(at + 2);
                int count = t.U16(at + 4);
                var glyphs = new int[count];
                var classes = new int[count];
                for (var i = 0; i < count; i++)
                {
                    glyphs[i] = first + i;
                    classes[i] = t.U16(at + 6 + (i * 2));
                }

                return new ClassDef(glyphs, glyphs, classes);
            }

            if (format == 2)
            {
                int count = t.U16(at + 2);
                var starts = new int[count];
                var ends = new int[count];
                var classes = new int[count];
                for (var i = 0; i < count; i++)
                {
                    var range = at + 4 + (i * 6);
                    starts[i] = t.U16(range);
                    ends[i] = t.U16(range + 2);
                    classes[i] = t.U16(range + 4);
                }

                return new ClassDef(starts, ends, classes);
            }

            throw new FormatException($"class definition at byte {at} has format {format}");
        }

        public int ClassOf(int glyph)
        {
            var i = Ranges.Find(_starts, _ends, glyph);
            return i < 0 ? 0 : _classes[i];
        }
    }

    private static class Ranges
    {
        /// <summary>The range holding <paramref name="glyph"/> among sorted ranges, or -1 (unsorted input just finds less).</summary>
        public static int Find(int[] starts, int[] ends, int glyph)
        {
            int low = 0, high = starts.Length - 1;
            while (low <= high)
            {
                var mid = (low + high) >>> 1;
                if (glyph < starts[mid])
                {
                    high = mid - 1;
                }
                else if (glyph > ends[mid])
                {
                    low = mid + 1;
                }
                else
                {
                    return mid;
                }
            }

            return -1;
        }
    }

    /// <summary>Format 1: for each covered first glyph, its second glyphs with their values, sorted.</summary>
    private sealed class PairFormat1(Table t, Coverage coverage, int[] sets, int record, int advanceAt) : IPairTable
    {
        public void MarkFirsts(ulong[] bits) => coverage.Mark(bits);

        public bool TryGet(int left, int right, out int value)
        {
            value = 0;
            var index = coverage.IndexOf(left);
            if (index < 0 || index >= sets.Length)
            {
                return false;
            }

            var set = sets[index];
            int low = 0, high = t.U16(set) - 1;
            while (low <= high)
            {
                var mid = (low + high) >>> 1;
                var at = set + 2 + (mid * record);
                var second = t.U16(at);
                if (right < second)
                {
                    high = mid - 1;
                }
                else if (right > second)
                {
                    low = mid + 1;
                }
                else
                {
                    value = advanceAt < 0 ? 0 : t.I16(at + 2 + advanceAt);
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Format 2: a value for each pair of glyph classes.</summary>
    private sealed class PairFormat2(Table t, Coverage coverage, ClassDef classes1, ClassDef classes2, int count1, int count2, int matrix, int record, int advanceAt) : IPairTable
    {
        public void MarkFirsts(ulong[] bits) => coverage.Mark(bits);

        public bool TryGet(int left, int right, out int value)
        {
            value = 0;
            if (coverage.IndexOf(left) < 0)
            {
                return false;
            }

            var class1 = classes1.ClassOf(left);
            var class2 = classes2.ClassOf(right);
            if (class1 >= count1 || class2 >= count2)
            {
                return false;
            }

            value = advanceAt < 0 ? 0 : t.I16(matrix + (((class1 * count2) + class2) * record) + advanceAt);
            return true;
        }
    }

    /// <summary>The subtables of one lookup: the first that has the pair gives it.</summary>
    private sealed class FirstOf(IPairTable[] tables) : IPairTable
    {
        public void MarkFirsts(ulong[] bits)
        {
            foreach (var table in tables)
            {
                table.MarkFirsts(bits);
            }
        }

        public bool TryGet(int left, int right, out int value)
        {
            foreach (var table in tables)
            {
                if (table.TryGet(left, right, out value))
                {
                    return true;
                }
            }

            value = 0;
            return false;
        }
    }

    private sealed class LegacyPairs(Dictionary<int, int> pairs) : IPairTable
    {
        public void MarkFirsts(ulong[] bits)
        {
            foreach (var key in pairs.Keys)
            {
                var first = (key >> 16) & 0xFFFF;
                Mark(bits, first, first);
            }
        }

        public bool TryGet(int left, int right, out int value) => pairs.TryGetValue((left << 16) | right, out value);
    }
}
