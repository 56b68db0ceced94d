using System.ComponentModel;
using System.Diagnostics;

namespace Playhouse.Download.Benchmarks;

/// <summary>Runs a standard command-line tool and times it; a tool that is not installed gives null.</summary>
internal static class ExternalTool
{
    /// <summary>Wall seconds of one run, or null when <paramref name="tool"/> is not installed. A failing run throws.</summary>
    public static double? Time(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool, args)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var clock = Stopwatch.StartNew();
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception)
        {
            return null;
        }

        using (process)
        {
            var output = process!.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            var seconds = clock.Elapsed.TotalSeconds;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {errors} {output.Result}");
            }

            return seconds;
        }
    }

    /// <summary>True when <paramref name="tool"/> is on the PATH.</summary>
    public static bool IsInstalled(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, tool)));
}
