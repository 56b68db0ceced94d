/*
 * Defines the "build" command line and runs it, once or in a watch loop. Create turns the parsed
 * arguments into a BuildOptions and hands it to Run or to WatchAsync, which calls Run again after
 * each change. Run does one build through ContentBuilder, prints problems, warnings and written
 * output through the ToolContext, and turns the outcome into an exit code. Warnings do not change
 * that code.
 */
using System.CommandLine;
using Playhouse.ContentTool.Build;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Cli;

/// <summary>"build SOURCE --shipped OUT --server OUT [--platform] [--channel] [--signing-key]".</summary>
internal static class BuildCommand
{
    public static Command Create(ToolContext context)
    {
        var source = new Argument<string>("SOURCE") { Description = "The content source folder (with content.json)." };
        var shipped = new Option<string>("--shipped") { Description = "Output folder of the shipped-content root (replaced).", Required = true };
        var server = new Option<string>("--server") { Description = "Output folder of the server root (the built apps' versions are replaced, others kept).", Required = true };
        var platform = new Option<string>("--platform") { Description = "Platform to build for.", DefaultValueFactory = _ => "android" };
        // The parser rejects other values, so the switch in the action below needs no error case:
        // its default arm is "android".
        platform.AcceptOnlyFromAmong("android", "ios", "both");
        var channel = new Option<string>("--channel") { Description = "Server channel and the app's DebugMode: test or production.", DefaultValueFactory = _ => "test" };
        channel.AcceptOnlyFromAmong("test", "production");
        var key = new Option<string?>("--signing-key") { Description = "PEM file of the private key that signs the game code module (keep it out of the repository)." };

        var publicKey = new Option<string?>("--public-key")
        {
            Description = "PEM file of the public key the app trusts: the build fails unless the game code module verifies against it.",
        };
        var warningsUnder = new Option<string?>("--warnings-under")
        {
            Description = "Print only the warnings about files under this folder (for a build of an overlay whose base was built just before).",
        };
        var watch = new Option<bool>("--watch") { Description = "Build, then build again whenever a file of the source changes, until Ctrl+C." };
        var command = new Command("build", "Build a content source into a shipped-content root and a server root.")
        {
            source, shipped, server, platform, channel, key, publicKey, warningsUnder, watch,
        };
        command.SetAction((parse, cancel) =>
        {
            var options = new BuildOptions(
                parse.GetRequiredValue(source),
                parse.GetRequiredValue(shipped),
                parse.GetRequiredValue(server),
                parse.GetValue(platform) switch
                {
                    "ios" => TargetPlatforms.Ios,
                    "both" => TargetPlatforms.Both,
                    _ => TargetPlatforms.Android,
                },
                parse.GetValue(channel) == "production" ? ContentChannel.Production : ContentChannel.Test,
                parse.GetValue(key),
                parse.GetValue(publicKey));
            // Run is synchronous, so a single build is wrapped in a finished task to fit the
            // asynchronous action that watching needs.
            return parse.GetValue(watch)
                ? WatchAsync(context, options, parse.GetValue(warningsUnder), cancel)
                : Task.FromResult(Run(context, options, parse.GetValue(warningsUnder)));
        });
        return command;
    }

    /// <summary>
    /// Builds, then rebuilds whenever the source changes, until Ctrl+C, SIGTERM or <paramref name="cancel"/>. A failed
    /// build is reported and the watch goes on, so the author can mend the source. Ends with 0, or 2 when the
    /// source folder does not exist.
    /// </summary>
    public static async Task<int> WatchAsync(ToolContext context, BuildOptions options, string? warningsUnder, CancellationToken cancel)
    {
        var folder = Path.GetFullPath(options.Source);
        // Checked before the watcher is made, so a mistyped folder ends the command at once
        // instead of starting a loop with nothing to watch.
        if (!Directory.Exists(folder))
        {
            context.Fail(folder + ": the content source folder does not exist");
            return ExitCodes.BadInput;
        }

        // Linking gives one token for both ways to stop: the caller's cancel and the signals
        // handled below.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext signal)
        {
            // Setting Cancel suppresses the default handling, which would end the process; the
            // loop can then leave by itself, print "Stopped." and dispose what it holds.
            signal.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        // Created before the first build, so it already exists while that build runs.
        using var watcher = new SourceWatcher(folder, TimeSpan.FromMilliseconds(300));
        // Run is not given the stop token: a signal during a build lets that build finish and
        // takes effect at the next wait.
        var code = Run(context, options, warningsUnder);
        while (true)
        {
            // The exit code of a build only picks the wording here; a failed build keeps the loop
            // going.
            context.Output.WriteLine((code == ExitCodes.Success ? "built" : "build failed") + "; watching " + folder + " for changes (Ctrl+C to stop)");
            string changed;
            try
            {
                changed = await watcher.WaitForChangeAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                context.Output.WriteLine("Stopped.");
                // Stopping is the normal end of a watch, so the result is success even when the
                // last build failed.
                return ExitCodes.Success;
            }

            context.Output.WriteLine("changed: " + changed + "; building again");
            code = Run(context, options, warningsUnder);
        }
    }

    /// <summary>Builds and reports; messages name the files the author edits (see <see cref="SourceOrigins"/>).</summary>
    public static int Run(ToolContext context, BuildOptions options, string? warningsUnder = null)
    {
        // Fetched on each run, rebuilds included, and ahead of the build because the failure
        // branch maps its messages with it too.
        var origins = SourceOrigins.Load(options.Source);
        BuildResult result;
        try
        {
            result = context.WithProgress(progress => ContentBuilder.Build(options, progress));
        }
        catch (ContentSourceException ex)
        {
            foreach (var problem in ex.Problems)
            {
                context.Fail(origins.Map(problem));
            }

            context.Error.WriteLine(ex.Problems.Count == 1 ? "build: 1 problem; nothing was written" : $"build: {ex.Problems.Count} problems; nothing was written");
            // Problems marked as usage errors give BadInput, the same code as a missing source
            // folder in WatchAsync; other content problems give Failed.
            return ex.IsUsage ? ExitCodes.BadInput : ExitCodes.Failed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Fail("writing the output failed: " + ex.Message);
            return ExitCodes.Failed;
        }

        // The closing separator keeps the match to whole folder names: "/src/base/" matches
        // "/src/base/a.json" but not "/src/base2/a.json". An existing one is trimmed first so that
        // it is not doubled.
        var under = warningsUnder is null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(warningsUnder)) + Path.DirectorySeparatorChar;
        // Mapping comes before Distinct, so two warnings that differ only until their file names
        // are mapped are printed once.
        foreach (var warning in result.Warnings.Select(origins.Map).Distinct(StringComparer.Ordinal))
        {
            // The folder is looked for in the mapped text, anywhere in it and with letter case
            // counting, so a warning that names no full path under it is left out.
            if (under is null || warning.Contains(under, StringComparison.Ordinal))
            {
                context.Warn(warning);
            }
        }

        foreach (var line in result.Written)
        {
            context.Output.WriteLine(line);
        }

        return ExitCodes.Success;
    }
}
