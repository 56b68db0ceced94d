namespace Playhouse.Engine.Platform;

/// <summary>
/// Writes lines to their writers on one background thread, in the order they were queued, so a caller never
/// waits for the console. <see cref="Flush()"/> returns once everything queued before it is written;
/// <see cref="Dispose"/> writes what is left and stops the thread. Thread safe.
/// </summary>
public sealed class LogLineQueue : IDisposable
{
    private readonly object gate = new();
    private readonly object writeGate = new();
    private readonly Queue<(TextWriter Writer, string Line)> pending = new();
    private readonly Thread thread;
    private long queued;
    private long written;
    private bool stopping;

    /// <summary>Starts the writer thread.</summary>
    public LogLineQueue()
    {
        thread = new Thread(Drain) { IsBackground = true, Name = "Log writer" };
        thread.Start();
    }

    /// <summary>Queues <paramref name="line"/> for <paramref name="writer"/>. After <see cref="Dispose"/> the line is written at once.</summary>
    public void Enqueue(TextWriter writer, string line)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(line);
        lock (gate)
        {
            if (!stopping)
            {
                pending.Enqueue((writer, line));
                queued++;
                Monitor.PulseAll(gate);
                return;
            }
        }

        // Stopped: nobody drains any more, so the caller writes (a late line is kept, not lost).
        lock (writeGate)
        {
            WriteLine(writer, line);
            Flush(writer);
        }
    }

    /// <summary>Waits until every line queued before this call is written and flushed.</summary>
    /// <param name="timeout">The longest wait (a console nobody reads must not hold the process forever).</param>
    /// <returns>Whether everything was written in time.</returns>
    public bool Flush(TimeSpan timeout)
    {
        var forever = timeout == Timeout.InfiniteTimeSpan;
        var deadline = forever ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            var target = queued;
            while (written < target)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !thread.IsAlive)
                {
                    return written >= target;
                }

                // Woken by every batch written; the bound also notices a thread that has ended.
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Min(left, 1000)));
            }

            return true;
        }
    }

    /// <summary>Waits until every line queued before this call is written and flushed.</summary>
    public void Flush() => Flush(Timeout.InfiniteTimeSpan);

    /// <summary>Writes what is queued and stops the writer thread.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            stopping = true;
            Monitor.PulseAll(gate);
        }

        thread.Join();
    }

    private void Drain()
    {
        var batch = new List<(TextWriter Writer, string Line)>();
        var touched = new List<TextWriter>(2);
        while (true)
        {
            lock (gate)
            {
                while (pending.Count == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }

                if (pending.Count == 0)
                {
                    return;
                }

                batch.AddRange(pending);
                pending.Clear();
            }

            // Held while writing so a line written by the caller after the stop cannot land amid a batch.
            lock (writeGate)
            {
                foreach (var (writer, line) in batch)
                {
                    WriteLine(writer, line);
                    if (!touched.Contains(writer))
                    {
                        touched.Add(writer);
                    }
                }

                foreach (var writer in touched)
                {
                    Flush(writer);
                }
            }

            lock (gate)
            {
                written += batch.Count;
                Monitor.PulseAll(gate);
            }

            batch.Clear();
            touched.Clear();
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A console that cannot be written must not end the log's thread: the next lines try again.")]
    private static void WriteLine(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception)
        {
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "As in WriteLine.")]
    private static void Flush(TextWriter writer)
    {
        try
        {
            writer.Flush();
        }
        catch (Exception)
        {
        }
    }
}
