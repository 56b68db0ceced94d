/*
 * Unpacks the archive into a list of names and bytes, changes one randomly chosen entry, and packs
 * the list again with matching checksums. The "bundle" target uses it as its mutator. Input that
 * does not open as a zip goes to the plain byte mutator instead, so damaged containers are tried
 * as well.
 */
using System.IO.Compression;

namespace Playhouse.Fuzz;

/// <summary>
/// Mutates a zip archive from the inside: one entry's bytes are changed (or the entry renamed, dropped or
/// doubled) and the archive is written again, so the readers behind the archive see the changes rather than
/// the archive's checksums refusing them.
/// </summary>
internal static class ZipMutator
{
    private static readonly string[] EntryTokens = ["\"", "{", "}", "[", "]", ",", ":", "null", "\\uD800", "-1", "1e999", "\"sprite\"", "\"atlas\"", "\"audio\"", "\"font\"", "\"material\"", "\"scene\"", "\"template\""];

    public static byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus, Random random)
    {
        List<(string Name, byte[] Data)> entries;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(input, writable: false), ZipArchiveMode.Read);
            entries = [.. archive.Entries.Select(e => (e.FullName, Read(e)))];
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            return Mutator.Mutate(input, corpus, EntryTokens, random);
        }

        // Next(0) returns 0, which would index an empty list below.
        if (entries.Count == 0)
        {
            return input;
        }

        var at = random.Next(entries.Count);
        // Rename, drop and double get one chance in ten each; the other seven change the entry's
        // bytes.
        switch (random.Next(10))
        {
            case 0:
                entries[at] = (entries[at].Name + (random.Next(2) == 0 ? "x" : "/"), entries[at].Data);
                break;
            case 1:
                entries.RemoveAt(at);
                break;
            case 2:
                entries.Add(entries[at]);
                break;
            default:
                // The corpus holds whole archives, not entries, so none is passed on.
                entries[at] = (entries[at].Name, Mutator.Mutate(entries[at].Data, [], EntryTokens, random));
                break;
        }

        using var output = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must end before
        // ToArray; leaveOpen keeps the output usable.
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
