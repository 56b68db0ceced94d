/*
 * Checks an on-disk cache that keeps decoded pixels and sound samples for a source file, so a
 * later read can skip the decoding. Each test writes an entry, reads it back, then changes the
 * source or damages the entry and expects a miss, not stale data or an exception. The source files
 * hold only zero bytes, since the cache is handed the decoded data and never has to decode them.
 * Everything lives in one temporary folder per test instance, which Dispose removes.
 */
using Playhouse.Engine.Assets;
using Xunit;

namespace Playhouse.Engine.Tests.Assets;

public sealed class DecodedArtCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ph-decoded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Creates the file, or replaces one of the same name, with a chosen length. Tests rely on the
    /// length and write time of the source, not on its content.
    /// </summary>
    private string Source(string name, int size)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, new byte[size]);
        return path;
    }

    [Fact]
    public void Entry_ComesBackAsWritten_UntilItsSourceChanges()
    {
        var cache = new DecodedArtCache(Path.Combine(_dir, "cache"));
        var source = Source("a.png", 10);
        // A 2 x 3 image at four bytes per pixel needs 24 bytes. The values 0 to 23 are all
        // different, so a shifted or reordered read would show.
        var pixels = Enumerable.Range(0, 2 * 3 * 4).Select(i => (byte)i).ToArray();

        // Before the first write the lookup is a plain miss, which shows that the hit below comes
        // from Write.
        Assert.False(cache.TryRead(source, out _, out _, out _));
        cache.Write(source, 2, 3, pixels);
        Assert.True(cache.TryRead(source, out var w, out var h, out var read));
        Assert.Equal((2, 3), (w, h));
        Assert.Equal(pixels, read);

        // Another source of the same folder has its own entry.
        Assert.False(cache.TryRead(Source("b.png", 10), out _, out _, out _));

        // A new write time (a rebuilt image of the same size) or a new length makes the entry stale.
        File.SetLastWriteTimeUtc(source, File.GetLastWriteTimeUtc(source).AddSeconds(5));
        Assert.False(cache.TryRead(source, out _, out _, out _));
        File.WriteAllBytes(source, new byte[11]);
        Assert.False(cache.TryRead(source, out _, out _, out _));
    }

    [Fact]
    public void CutShortEntry_IsAMiss_AndAFailedWriteLeavesNothingBehind()
    {
        var folder = Path.Combine(_dir, "cache");
        var cache = new DecodedArtCache(folder);
        var source = Source("a.png", 10);
        cache.Write(source, 4, 4, new byte[64]);
        // One write leaves exactly one file in the folder, which gives the test the entry without
        // knowing how the cache names it.
        var entry = Assert.Single(Directory.GetFiles(folder));
        using (var stream = new FileStream(entry, FileMode.Open))
        {
            // Losing a single byte is enough to make the entry unusable: 4 x 4 pixels need all 64
            // bytes.
            stream.SetLength(stream.Length - 1);
        }

        Assert.False(cache.TryRead(source, out _, out _, out _));

        // A cache folder that cannot be made (a file is in its place): no entry, no half-written file, no throw.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        new DecodedArtCache(blocked).Write(source, 1, 1, new byte[4]);
        // The sorted listing must hold only what the test itself made, so a leftover temporary
        // file would fail it.
        Assert.Equal(["a.png", "blocked", "cache"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void SoundEntry_ComesBackAsWritten_UntilItsSourceChanges_AndIsNeverTakenForAnImage()
    {
        var cache = new DecodedArtCache(Path.Combine(_dir, "cache"));
        var source = Source("music.ogg", 10);
        // Six floats over two channels are three stereo frames. They include both extremes, 1 and
        // -1, and must come back exactly.
        var sound = new DecodedAudio([0.5f, -0.25f, 1f, 0f, -1f, 0.125f], 2, 22050);

        Assert.False(cache.TryReadSound(source, out _));
        cache.WriteSound(source, sound);
        Assert.True(cache.TryReadSound(source, out var read));
        Assert.Equal((2, 22050), (read.Channels, read.Frequency));
        Assert.Equal(sound.Samples, read.Samples);
        // The source has a valid sound entry at this point, so this miss shows that the two kinds
        // are kept apart even for the same file.
        Assert.False(cache.TryRead(source, out _, out _, out _));

        // An image entry of the same source is no sound either.
        var image = Source("picture.png", 10);
        // A 1 x 2 image at four bytes per pixel takes 8 bytes.
        cache.Write(image, 1, 2, new byte[8]);
        Assert.False(cache.TryReadSound(image, out _));

        File.SetLastWriteTimeUtc(source, File.GetLastWriteTimeUtc(source).AddSeconds(5));
        Assert.False(cache.TryReadSound(source, out _));
    }
}
