using System.Diagnostics;

namespace Playhouse.Download.Benchmarks;

/// <summary>Samples this process's resident set and managed heap every few milliseconds on a thread of its own.</summary>
internal sealed class MemorySampler : IDisposable
{
    private readonly Thread _thread;
    private readonly long _baseline;
    private volatile bool _stop;
    private long _peakRss;
    private long _peakManaged;

    public MemorySampler()
    {
        using (var self = Process.GetCurrentProcess())
        {
            _baseline = self.WorkingSet64;
        }

        _peakRss = _baseline;
        _thread = new Thread(Sample) { IsBackground = true, Name = "memory sampler" };
        _thread.Start();
    }

    /// <summary>Stops sampling: peak resident set, its growth over the start, and peak managed heap, in bytes.</summary>
    public (long PeakRss, long Growth, long PeakManaged) Stop()
    {
        _stop = true;
        _thread.Join();
        return (_peakRss, _peakRss - _baseline, _peakManaged);
    }

    public void Dispose()
    {
        if (!_stop)
        {
            Stop();
        }
    }

    private void Sample()
    {
        using var self = Process.GetCurrentProcess();
        while (!_stop)
        {
            self.Refresh();
            _peakRss = Math.Max(_peakRss, self.WorkingSet64);
            _peakManaged = Math.Max(_peakManaged, GC.GetTotalMemory(forceFullCollection: false));
            Thread.Sleep(5);
        }
    }
}
