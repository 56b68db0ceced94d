/*
 * Checks the MD5 helpers of Util for text, files and streams against known digests in lower-case
 * hex. The RFC rows feed both the text and the file test, so the two routes have to agree on the
 * same vectors. Failures come in two kinds: a file that cannot be opened throws to the caller,
 * whereas a read that fails later is logged and gives empty text. FailingStream provokes the
 * second kind on any system, and each test writes its input into its own temporary folder.
 */
using System.Text;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class Md5Tests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The test suite of RFC 1321, Appendix A.5, from TestData/md5/rfc1321.csv.</summary>
    public static TheoryData<string, string> Rfc1321
    {
        get
        {
            var rows = new TheoryData<string, string>();
            var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "TestData", "md5", "rfc1321.csv"));
            Assert.Equal("string,digest", lines[0]);
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
            {
                // The last comma is the separator because a digest holds none, while the quoted
                // text might. A row "a,b",123 would give a,b and 123.
                var comma = line.LastIndexOf(',');
                rows.Add(line[..comma].Trim('"'), line[(comma + 1)..]);
            }

            // Guards the data itself: a lost row would otherwise only mean fewer cases, and the
            // run would still pass.
            Assert.Equal(7, rows.Count);
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Rfc1321))]
    public void md5_Rfc1321Suite_GivesTheDigestInLowerCaseHex(string source, string digest)
    {
        Assert.Equal(digest, Util.md5(source));
    }

    [Theory]
    [MemberData(nameof(Rfc1321))]
    public void md5file_Rfc1321Suite_GivesTheDigestOfTheFileContents(string source, string digest)
    {
        // ASCII text has the same bytes in UTF-8, so the file must give the very digest that md5
        // gives for the string.
        var file = _folder.Write("input.bin", Encoding.ASCII.GetBytes(source));

        Assert.Equal(digest, Util.md5file(file));
    }

    [Fact]
    public void md5_NonAsciiText_HashesItsUtf8Bytes()
    {
        // "中" is E4 B8 AD in UTF-8; a hash of UTF-16 or of a legacy code page would differ.
        var file = _folder.Write("cn.txt", [0xE4, 0xB8, 0xAD]);

        Assert.Equal(Util.md5file(file), Util.md5("中"));
        // A digest of 16 bytes at two hex digits each makes 32 characters, leading zeros included.
        Assert.Equal(32, Util.md5("中").Length);
    }

    [Fact]
    public void md5file_FileLargerThanAnyReadBuffer_HashesAllOfIt()
    {
        // One million "a": the long-message vector published with MD5 test suites.
        var file = _folder.Write("million.txt", Enumerable.Repeat((byte)'a', 1_000_000).ToArray());

        Assert.Equal("7707d6ae4e027c70eea2a935c2296f21", Util.md5file(file));
    }

    [Fact]
    public void md5file_MissingFileOrAFolder_ReachesTheCallerAsAnError()
    {
        Assert.Throws<FileNotFoundException>(() => Util.md5file(_folder.File("missing.zip")));
        // Only the failure is pinned here, not its type, unlike the missing file above.
        Assert.ThrowsAny<Exception>(() => Util.md5file(_folder.Path));
    }

    [Fact]
    public void md5file_ReadFailsAfterOpening_LogsTheReasonAndGivesEmptyText()
    {
        using var log = new LogCapture();
        using var stream = new FailingStream();

        Assert.Equal("", Util.md5stream(stream));

        // Comparing the whole list also proves that the error is logged exactly once.
        Assert.Equal(["md5file() fail, error:" + FailingStream.Reason], log.Messages(LogLevel.Error));
    }

    [LinuxFact]
    public void md5file_ReadErrorOfARealFile_LogsAndGivesEmptyText()
    {
        // Reading a process's own memory at offset 0 opens fine and then fails with EIO on Linux.
        using var log = new LogCapture();

        Assert.Equal("", Util.md5file("/proc/self/mem"));

        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("md5file() fail, error:", StringComparison.Ordinal));
    }

    private sealed class FailingStream : Stream
    {
        public const string Reason = "the disk went away";
        private int _reads;

        public override bool CanRead => true;

        /// <summary>
        /// Without seeking or a length, the hash has to read the stream forward until it ends or
        /// fails.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The first read delivers one byte and the second throws, so the failure strikes when
            // hashing has already begun.
            if (_reads++ == 0)
            {
                buffer[offset] = 1;
                return 1;
            }

            throw new IOException(Reason);
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
