using System.Diagnostics;

namespace Playhouse.Fuzz;

/// <summary>A failure that escaped a reader: what escaped, where, and the input that made it.</summary>
internal sealed record FuzzFinding(string Signature, Exception Error, byte[] Input);

/// <summary>What a run did: how many inputs were read in how long, and what escaped (one finding per place).</summary>
internal sealed record FuzzReport(string Target, long Inputs, TimeSpan Elapsed, IReadOnlyList<FuzzFinding> Findings);

/// <summary>
/// Runs a target on its seeds as they are, then on mutations of them until the time is up. Inputs that read
/// without a finding join the corpus now and then, so mutations build on mutations.
/// </summary>
internal sealed class FuzzRunner(FuzzTarget target, IReadOnlyList<byte[]> seeds, int randomSeed)
{
    private const int MaxCorpus = 4096;

    private byte[] _current = [];
    private long _currentStarted = long.MaxValue;

    /// <summary>The input being read now and how long it has been read; for a watchdog that reports hangs.</summary>
    public (byte[] Input, TimeSpan Elapsed) Current
    {
        get
        {
            var started = Interlocked.Read(ref _currentStarted);
            var input = Volatile.Read(ref _current);
            return (input, started == long.MaxValue ? TimeSpan.Zero : Stopwatch.GetElapsedTime(started));
        }
    }

    public FuzzReport Run(TimeSpan duration)
    {
        var random = new Random(randomSeed);
        var corpus = new List<byte[]>(seeds);
        if (corpus.Count == 0)
        {
            corpus.Add([]);
        }

        var findings = new Dictionary<string, FuzzFinding>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        long inputs = 0;
        foreach (var seed in seeds)
        {
            inputs++;
            Try(seed, findings);
        }

        while (clock.Elapsed < duration)
        {
            var parent = corpus[random.Next(corpus.Count)];
            var input = target.Mutate is { } mutate && random.Next(4) != 0
                ? mutate(parent, corpus, random)
                : Mutator.Mutate(parent, corpus, target.Tokens, random);
            inputs++;
            if (Try(input, findings) && corpus.Count < MaxCorpus && random.Next(16) == 0)
            {
                corpus.Add(input);
            }
        }

        return new FuzzReport(target.Name, inputs, clock.Elapsed, [.. findings.Values]);
    }

    /// <summary>The place an exception came from: its type and the first frame of the stack.</summary>
    public static string SignatureOf(Exception error)
    {
        var frame = error.StackTrace?.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "(no stack)";
        var inFile = frame.IndexOf(" in ", StringComparison.Ordinal);
        return error.GetType().FullName + " " + (inFile > 0 ? frame[..inFile] : frame);
    }

    private bool Try(byte[] input, Dictionary<string, FuzzFinding> findings)
    {
        Volatile.Write(ref _current, input);
        Interlocked.Exchange(ref _currentStarted, Stopwatch.GetTimestamp());
        try
        {
            target.Run(input);
            return true;
        }
        catch (Exception error)
        {
            var signature = SignatureOf(error);
            if (!findings.TryGetValue(signature, out var known) || input.Length < known.Input.Length)
            {
                // The shortest input per place is the one worth keeping.
                findings[signature] = new FuzzFinding(signature, error, input);
            }

            return false;
        }
        finally
        {
            Interlocked.Exchange(ref _currentStarted, long.MaxValue);
        }
    }
}
