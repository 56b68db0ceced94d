/*
 * Compares two server roots and prints, for each app, what a player would have to fetch when the
 * server moves from one to the other. Create binds the command line to Run, which finishes the
 * whole comparison in ServerRootDiff before it writes a result. It then prints either the raw list
 * as JSON, or one line per app from Describe followed by a total per platform and channel.
 * Problems go through context.Fail, and the exit code separates bad input from a failed read.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Playhouse.ContentTool.Diff;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Cli;

/// <summary>"diff OLD_ROOT NEW_ROOT [--json] [--files]": what a player would download between two server roots.</summary>
internal static class DiffCommand
{
    /// <summary>
    /// Enum values are written as camel-case text, so DownloadKind.Files appears as "files". Tools
    /// that parse the output therefore depend on the names of the enum members and properties.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public static Command Create(ToolContext context)
    {
        var oldRoot = new Argument<string>("OLD_ROOT") { Description = "The server root players have now." };
        var newRoot = new Argument<string>("NEW_ROOT") { Description = "The server root about to be published." };
        var json = new Option<bool>("--json") { Description = "Print the result as JSON, for tools." };
        var files = new Option<bool>("--files") { Description = "List the files fetched one by one." };
        // The order in this initializer sets the positional order: the first bare argument is
        // OLD_ROOT, the second NEW_ROOT.
        var command = new Command("diff", "Show what a player would download, per app, when the server changes from OLD_ROOT to NEW_ROOT.") { oldRoot, newRoot, json, files };
        command.SetAction(parse => Run(context, parse.GetRequiredValue(oldRoot), parse.GetRequiredValue(newRoot), parse.GetValue(json), parse.GetValue(files)));
        return command;
    }

    public static int Run(ToolContext context, string oldRoot, string newRoot, bool json = false, bool files = false)
    {
        List<AppDownload> apps;
        try
        {
            apps = ServerRootDiff.Compare(oldRoot, newRoot);
        }
        catch (ContentSourceException ex)
        {
            // One exception can carry several problems; all are reported, so the user can correct
            // them in one go.
            foreach (var problem in ex.Problems)
            {
                context.Fail(problem);
            }

            return ExitCodes.BadInput;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Fail("reading the server roots failed: " + ex.Message);
            return ExitCodes.Failed;
        }

        // JSON output ends here: the list is serialized as it is, so the files switch and the text
        // totals have no effect on it.
        if (json)
        {
            context.Output.WriteLine(JsonSerializer.Serialize(apps, JsonOptions));
            return ExitCodes.Success;
        }

        foreach (var app in apps)
        {
            context.Output.WriteLine(Describe(app));
            // Package downloads are left out because Describe already names their files on the
            // app's own line.
            if (files && app.Kind == DownloadKind.Files)
            {
                foreach (var file in app.Files)
                {
                    context.Output.WriteLine("    " + file);
                }
            }
        }

        foreach (var group in apps.GroupBy(a => a.Platform + "/" + a.Channel))
        {
            // Apps with nothing to download or gone from the server add no bytes but still count
            // in the group. With downloads of 100 and 5000 bytes and one unchanged app, the line
            // reads 5100 bytes, 2 of 3 apps changed.
            var total = group.Where(a => a.Kind is DownloadKind.Files or DownloadKind.Package).ToList();
            context.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{group.Key}: a player with every app would download {total.Sum(a => a.Bytes)} bytes ({total.Count} of {group.Count()} apps changed)"));
        }

        return ExitCodes.Success;
    }

    private static string Describe(AppDownload app)
    {
        // A side without a version prints as "(none)": an app new at version 3 gives "version
        // (none) -> 3".
        var versions = app.OldVersion == app.NewVersion
            ? string.Create(CultureInfo.InvariantCulture, $"version {app.NewVersion}")
            : string.Create(CultureInfo.InvariantCulture, $"version {(app.OldVersion is { } o ? o.ToString(CultureInfo.InvariantCulture) : "(none)")} -> {(app.NewVersion is { } n ? n.ToString(CultureInfo.InvariantCulture) : "(none)")}");
        var head = app.Platform + "/" + app.Channel + " " + app.App + " (" + versions + "): ";
        var removed = app.RemovedFiles == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"; {app.RemovedFiles} {(app.RemovedFiles == 1 ? "file" : "files")} no longer listed");
        // The arm for a package without an old version must stay ahead of the general package arm,
        // which would otherwise describe a first install as too many changed files. The last arm
        // takes whatever kind is left.
        return head + app.Kind switch
        {
            DownloadKind.Nothing => "nothing to download" + removed,
            DownloadKind.Files => string.Create(CultureInfo.InvariantCulture, $"{app.ChangedFiles} {(app.ChangedFiles == 1 ? "file" : "files")}, {app.Bytes} bytes") + removed,
            DownloadKind.Package when app.OldVersion is null => string.Create(CultureInfo.InvariantCulture, $"new: installed from its packages {string.Join(" + ", app.Files)}, {app.Bytes} bytes"),
            DownloadKind.Package => string.Create(CultureInfo.InvariantCulture,
                $"{app.ChangedFiles} files changed, more than {ServerRootDiff.MaxSingleFiles}: the whole package again, {string.Join(" + ", app.Files)}, {app.Bytes} bytes") + removed,
            _ => "removed from the server; nothing to download",
        };
    }
}
