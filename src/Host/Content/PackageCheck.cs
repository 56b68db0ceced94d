using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Security.Cryptography;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Host.Foundation.Dispatcher;

namespace Playhouse.Host.Content;

/// <summary>
/// Checks a downloaded package against its app's new list before anything is unpacked: every entry must lie in
/// the app's own folders (<see cref="ContentOwnership"/>), and every file it brings must be listed with the same
/// md5. Runs on a pool worker while the frame task waits, since it reads the whole archive.
/// </summary>
internal static class PackageCheck
{
    // Enough to say what is wrong without flooding the log with a hostile archive's thousand entries.
    private const int MaxProblems = 20;

    /// <summary>The problems of <paramref name="archive"/>, as a frame routine; empty when it agrees with the list.</summary>
    public static FrameRoutine<IReadOnlyList<string>> Check(string app, string archive, IReadOnlyDictionary<string, string> listed) =>
        FrameRoutine.Of<IReadOnlyList<string>>(Run(app, archive, listed));

    /// <summary>
    /// The problems of an archive, read on the calling thread; without <paramref name="listed"/> only the
    /// ownership of its entries is checked.
    /// </summary>
    public static IReadOnlyList<string> Problems(string app, string archive, IReadOnlyDictionary<string, string>? listed, CancellationToken cancel = default)
    {
        var problems = new List<string>();
        try
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var entry in zip.Entries)
            {
                if (problems.Count >= MaxProblems || cancel.IsCancellationRequested)
                {
                    break;
                }

                var name = entry.FullName.Replace('\\', '/');
                if (ContentOwnership.Refusal(app, name) is { } rule)
                {
                    problems.Add($"zip entry \"{entry.FullName}\" refused for {app}: {rule}");
                    continue;
                }

                if (name.EndsWith('/') || listed is null)
                {
                    continue;
                }

                if (!listed.TryGetValue(name, out var digest))
                {
                    problems.Add($"entry \"{entry.FullName}\" is not in {app}.txt");
                    continue;
                }

                var actual = Md5(entry);
                if (!ContentFiles.SameDigest(actual, digest))
                {
                    problems.Add($"entry \"{entry.FullName}\" has the md5 {actual}, {app}.txt lists {digest}");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            problems.Add("it cannot be read as a zip archive: " + ex.Message);
        }

        return problems;
    }

    /// <summary>True when every entry of a shipped package is its app's; each refused entry is logged.</summary>
    public static bool IsOwned(string app, string archive)
    {
        var problems = Problems(app, archive, null);
        foreach (var problem in problems)
        {
            Log.Error($"AppUpdateAndDownloader>> {Path.GetFileName(archive)}: {problem}");
        }

        return problems.Count == 0;
    }

    private static IEnumerator Run(string app, string archive, IReadOnlyDictionary<string, string> listed)
    {
        var job = new CheckJob(app, archive, listed);
        Loom.RunAsync(job.Run);
        try
        {
            while (!job.Done)
            {
                yield return Wait.EndOfFrame;
            }
        }
        finally
        {
            job.Cancel.Cancel();
        }

        yield return FrameRoutine.Return(job.Problems);
    }

    [SuppressMessage("Security", "CA5351", Justification = "File lists name their files by md5; content is authenticated by signatures.")]
    private static string Md5(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>One check on a pool worker; the flag is read by the main thread once per frame.</summary>
    private sealed class CheckJob(string app, string archive, IReadOnlyDictionary<string, string> listed)
    {
        private volatile bool _done;
        private volatile IReadOnlyList<string> _problems = [];

        public CancellationTokenSource Cancel { get; } = new();

        public bool Done => _done;

        public IReadOnlyList<string> Problems => _problems;

        public void Run()
        {
            try
            {
                _problems = PackageCheck.Problems(app, archive, listed, Cancel.Token);
            }
            catch (Exception ex)
            {
                Log.Error($"AppUpdateAndDownloader>> checking {archive} failed: {ex}");
                _problems = ["it could not be checked: " + ex.Message];
            }
            finally
            {
                _done = true;
            }
        }
    }
}
