using Microsoft.Extensions.Time.Testing;
using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Tests.Services;

/// <summary>
/// A temporary persistent root made current for one test, with the platform kind chosen, the engine clock on a
/// fake time provider, and the log lines raised meanwhile. The test's own context keeps all of it away from
/// other tests; Dispose deletes the folder.
/// </summary>
internal sealed class ServiceTestRoot : IDisposable
{
    public static readonly DateTimeOffset Start = new(2024, 12, 23, 10, 0, 0, TimeSpan.Zero);

    private readonly List<(LogLevel Level, string Message)> _log = [];

    public ServiceTestRoot(RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "playhouse-host-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Configure(platform);
        Time = new FakeTimeProvider(Start);
        EngineContext.Current.Clock = new EngineClock(Time);
        Log.MessageLogged += OnLogged;
    }

    public string Path { get; }

    public FakeTimeProvider Time { get; }

    public string PersistentRoot => System.IO.Path.Combine(Path, "persistent");

    public string EventFilePath => System.IO.Path.Combine(PersistentRoot, "analytics", "events.jsonl");

    public IReadOnlyList<(LogLevel Level, string Message)> LogLines
    {
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => LogLines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>Switches the platform kind (and the network reachability and app identifier), keeping the roots.</summary>
    public void Configure(
        RuntimePlatform platform,
        InternetReachability reachability = InternetReachability.ReachableViaLocalAreaNetwork,
        string? identifier = null)
    {
        Application.Configure(new ApplicationOptions
        {
            PersistentRoot = System.IO.Path.Combine(Path, "persistent"),
            ShippedRoot = System.IO.Path.Combine(Path, "shipped"),
            CacheRoot = System.IO.Path.Combine(Path, "cache"),
            Platform = platform switch
            {
                RuntimePlatform.Android => "android",
                RuntimePlatform.IPhonePlayer => "ios",
                RuntimePlatform.Editor => "editor",
                _ => "desktop",
            },
            InternetReachability = reachability,
            Identifier = identifier,
        });
    }

    public void ClearLog()
    {
        lock (_log)
        {
            _log.Clear();
        }
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file; the temp folder is cleaned later.
        }
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log)
        {
            _log.Add((level, message));
        }
    }
}
