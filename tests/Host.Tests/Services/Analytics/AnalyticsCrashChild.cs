using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Tests.Services.Analytics;

/// <summary>
/// The child side of the crash test: opens the desktop analytics backend in the folder given by the parent,
/// switches fatal reporting on, records one event, then dies of an exception that nothing catches.
/// </summary>
internal static class AnalyticsCrashChild
{
    public const string Mode = "analytics-crash";
    public const string CrashMessage = "the child fell over";

    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine($"{Mode}: expected FOLDER, got {args.Length} arguments");
            return 2;
        }

        var folder = args[0];
        Application.SetRoots(folder, Path.Join(folder, "shipped"), Path.Join(folder, "cache"));
        var backend = new DesktopAnalyticsService();
        if (backend.CheckAndFixDependenciesAsync().GetAwaiter().GetResult() != DependencyStatus.Available)
        {
            Console.Error.WriteLine($"{Mode}: the analytics file could not be opened");
            return 3;
        }

        var crash = new DesktopCrashReporting(backend) { ReportUncaughtExceptionsAsFatal = true };
        backend.LogEvent("before_crash");
        GC.KeepAlive(crash);

        var thread = new Thread(() => throw new InvalidOperationException(CrashMessage));
        thread.Start();
        thread.Join();
        return 0;
    }
}
