/*
 * Declares the verify subcommand and runs it in three steps: read and check the optional public
 * key, let ServerRootVerifier build a report, then print that report as text or JSON. An unusable
 * key or a ContentSourceException ends the run as bad input, while read errors and mismatches both
 * end it as failed. Once a report exists, its Passed value alone sets the exit code, so both
 * output forms agree.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Playhouse.ContentTool.Progress;
using Playhouse.ContentTool.Source;
using Playhouse.ContentTool.Verify;

namespace Playhouse.ContentTool.Cli;

/// <summary>"verify SERVER_ROOT [--public-key PUB.pem]": exit 1 on any mismatch.</summary>
internal static class VerifyCommand
{
    public static Command Create(ToolContext context)
    {
        var root = new Argument<string>("SERVER_ROOT") { Description = "The server root to check (the folder holding android/ or ios/)." };
        var publicKey = new Option<string?>("--public-key") { Description = "PEM file of the studio's public key: also check the game code module's signature." };
        var json = new Option<bool>("--json") { Description = "Print the report as JSON, for tools (the exit code is the same)." };
        var command = new Command("verify", "Check every file list, file, package and meta file of a server root.") { root, publicKey, json };
        command.SetAction(parse => Run(context, parse.GetRequiredValue(root), parse.GetValue(publicKey), parse.GetValue(json)));
        return command;
    }

    public static int Run(ToolContext context, string serverRoot, string? publicKeyPath, bool json = false)
    {
        string? pem = null;
        if (publicKeyPath is not null)
        {
            var full = Path.GetFullPath(publicKeyPath);
            try
            {
                pem = File.ReadAllText(full);
                // Runs before the verifier, so a key that this check rejects by throwing is
                // reported as bad input and the server root is not read.
                Engine.Platform.ModuleSignature.CheckPublicKey(pem);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // ArgumentException appends the parameter name to its message, so "bad key
                // (Parameter 'pem')" is cut to "bad key"; a missing file gets two short words
                // because the full path already leads the line.
                context.Fail(full + ": not a usable public key: " + (ex is FileNotFoundException ? "not found" : ex.Message.Split(" (Parameter", 2)[0]));
                return ExitCodes.BadInput;
            }
        }

        VerifyReport report;
        try
        {
            // Plain progress writes to the same output as the report, so the JSON form runs with
            // SilentProgress to keep that output one parsable document.
            report = json ? ServerRootVerifier.Verify(serverRoot, pem, SilentProgress.Instance) : context.WithProgress(progress => ServerRootVerifier.Verify(serverRoot, pem, progress));
        }
        catch (ContentSourceException ex)
        {
            foreach (var problem in ex.Problems)
            {
                context.Fail(problem);
            }

            return ExitCodes.BadInput;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Fail("reading the server root failed: " + ex.Message);
            return ExitCodes.Failed;
        }

        if (json)
        {
            // A null pem becomes "signatureChecked": false here, the counterpart of the notice
            // that the text form prints.
            context.Output.WriteLine(JsonSerializer.Serialize(
                new JsonReport(Path.GetFullPath(serverRoot), report.Passed, pem is not null, report.VersionFolders, report.FileLists, report.Files, report.Packages, report.Issues),
                JsonOptions));
            return report.Passed ? ExitCodes.Success : ExitCodes.Failed;
        }

        foreach (var issue in report.Issues)
        {
            context.Output.WriteLine("MISMATCH " + issue);
        }

        // Only a notice: the exit code still comes from the report, so a run without a key can
        // pass.
        if (pem is null)
        {
            context.Output.WriteLine("verify: the module's signature was not checked against a key (pass --public-key with the app's key)");
        }

        context.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: {report.VersionFolders} version folders, {report.FileLists} file lists, {report.Files} listed files, {report.Packages} packages checked; {report.Issues.Count} mismatches"));
        return report.Passed ? ExitCodes.Success : ExitCodes.Failed;
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The JSON form of a report: "mismatches" holds {path, problem} in path order.</summary>
    private sealed record JsonReport(
        string ServerRoot,
        bool Passed,
        bool SignatureChecked,
        int VersionFolders,
        int FileLists,
        int Files,
        int Packages,
        IReadOnlyList<VerifyIssue> Mismatches);
}
