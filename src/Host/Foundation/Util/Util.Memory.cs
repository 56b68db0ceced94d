public static partial class Util
{
    /// <summary>
    /// A full, compacting garbage collection, with finalisers run and a second pass for what they released, so the
    /// memory of unreachable assets (pixels, PCM, bundle bytes) is returned before a large allocation.
    /// </summary>
    public static void ClearMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
