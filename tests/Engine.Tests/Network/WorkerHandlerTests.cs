/*
 * Downloads a patterned local file through a real request and checks which handler callbacks run,
 * in what order and on which threads. The constructor writes the file, a test sends a request for
 * it, and the nested handler compares the bytes with the pattern as they arrive and records its
 * calls. The worker thread fills that record and the test thread reads it, so the handler signals
 * through events once a final callback has been noted.
 */
using Playhouse.Engine.Network;
using Xunit;

namespace Playhouse.Engine.Tests.Network;

/// <summary>A handler that takes the body on the transfer worker: no byte passes the main thread, so frames cap nothing.</summary>
[Collection(NetworkCollection.Name)]
public sealed class WorkerHandlerTests : IDisposable
{
    private const int Size = 40 * 1024 * 1024;
    private readonly string _folder = Directory.CreateTempSubdirectory("playhouse-worker-").FullName;
    private readonly string _file;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the file is written again every time and
    /// Dispose removes it afterwards.
    /// </summary>
    public WorkerHandlerTests()
    {
        _file = Path.Combine(_folder, "big.bin");
        var bytes = new byte[Size];
        for (var i = 0; i < bytes.Length; i++)
        {
            // A byte depends only on its offset, which lets the handler check any chunk without
            // keeping the file in memory.
            bytes[i] = TestWebServer.PatternAt(i);
        }

        File.WriteAllBytes(_file, bytes);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void WholeBody_IsTakenOnTheWorker_WithoutWaitingForFrames_AndTheMainThreadSeesItsProgress()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var handler = new Collecting(refuseWith: null);
        using var request = new WebRequest(_file, handler);
        request.SetRequestHeader("X-Probe", "1");
        request.SendWebRequest();

        // Not one frame runs until the worker has taken all 40 MiB: ten times what one frame may hand over.
        Assert.True(handler.Done.Wait(TimeSpan.FromSeconds(20)), "the worker waited for frames");
        // Done is set inside the completion callback, before the request reports its own end, so
        // frames are pumped only now to let the main thread see the result.
        Pump.Until(() => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal((ulong)Size, request.DownloadedBytes);
        Assert.Equal(Size, handler.Received);
        // -1 means that no byte differed from the pattern.
        Assert.Equal(-1, handler.Mismatch);
        Assert.DoesNotContain(mainThread, handler.Threads);
        Assert.Equal(["prepare", "accept 200", "complete"], handler.Calls);
    }

    [Theory]
    [InlineData("refused by the test", "prepare,accept 200,abandon")]
    [InlineData(null, "prepare,accept 200,complete")]
    public void Refusal_FailsWithItsReason_AndNoByteIsHandedOver(string? refusal, string calls)
    {
        var handler = new Collecting(refuseWith: refusal);
        using var request = Pump.Run(new WebRequest(_file, handler));

        // A null refusal accepts the body and leaves Error null; any other text ends the request
        // as a processing error with that text as Error.
        Assert.Equal(refusal is null ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(refusal, request.Error);
        Assert.Equal(refusal is null ? Size : 0, handler.Received);
        Assert.Equal(calls, string.Join(",", handler.Calls));
    }

    [Fact]
    public void Abort_StopsTheWorker_WhichLetsGoOfTheHandler()
    {
        var handler = new Collecting(refuseWith: null, slow: true);
        var request = new WebRequest(_file, handler);
        request.SendWebRequest();
        // Waiting for the first bytes makes the abort land in the middle of the body, not before
        // the transfer has begun.
        Pump.Until(() => handler.Received > 0);

        request.Dispose();

        // Abandonment happens on the worker some time after Dispose returns, so the record is read
        // only once the event is set.
        Assert.True(handler.Abandoned.Wait(TimeSpan.FromSeconds(20)));
        Assert.True(handler.Received < Size);
        Assert.Equal("abandon", handler.Calls[^1]);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    private sealed class Collecting(string? refuseWith, bool slow = false) : WorkerDownloadHandler(64 * 1024)
    {
        private long _received;

        public ManualResetEventSlim Done { get; } = new();

        public ManualResetEventSlim Abandoned { get; } = new();

        public List<string> Calls { get; } = [];

        public HashSet<int> Threads { get; } = [];

        /// <summary>
        /// The test thread polls this while the worker adds to it; the interlocked read keeps the
        /// 64-bit value whole on 32-bit platforms too.
        /// </summary>
        public long Received => Interlocked.Read(ref _received);

        /// <summary>
        /// Offset of the first wrong byte in the whole body; once set it stays, because the compare
        /// loop runs only while it is negative.
        /// </summary>
        public long Mismatch { get; private set; } = -1;

        protected internal override IEnumerable<KeyValuePair<string, string>> PrepareOnWorker(CancellationToken cancel)
        {
            Seen("prepare");
            return [];
        }

        protected internal override string? AcceptOnWorker(long code, IReadOnlyDictionary<string, string> headers, long? contentLength)
        {
            Seen("accept " + code);
            return refuseWith;
        }

        protected internal override void WriteOnWorker(ReadOnlySpan<byte> data)
        {
            lock (Threads)
            {
                Threads.Add(Environment.CurrentManagedThreadId);
            }

            // The count before this chunk is the body offset of data[0], so it must be read before
            // the add below. With 65,536 bytes already taken, data[0] is compared with the pattern
            // at 65,536.
            var at = Received;
            for (var i = 0; i < data.Length && Mismatch < 0; i++)
            {
                if (data[i] != TestWebServer.PatternAt(at + i))
                {
                    Mismatch = at + i;
                }
            }

            Interlocked.Add(ref _received, data.Length);
            if (slow)
            {
                // The pause after each chunk stretches the transfer so that an abort can overtake
                // it.
                Thread.Sleep(2);
            }
        }

        protected internal override string? CompleteOnWorker()
        {
            Seen("complete");
            Done.Set();
            return null;
        }

        protected internal override void AbandonOnWorker()
        {
            // The call is recorded before the event is set, so a test woken by the event finds
            // "abandon" already in the list.
            Seen("abandon");
            Abandoned.Set();
        }

        private void Seen(string call)
        {
            // One lock guards both the thread set and the call list, as neither collection
            // supports concurrent writes.
            lock (Threads)
            {
                Threads.Add(Environment.CurrentManagedThreadId);
                Calls.Add(call);
            }
        }
    }
}
