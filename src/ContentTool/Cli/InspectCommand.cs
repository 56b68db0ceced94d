/*
 * Prints a description of one bundle or manifest file as text or JSON. Create binds the command
 * line to Run, which leaves the reading to BundleInspector and turns a ContentSourceException into
 * reported problems and a bad-input exit code.
 */
using System.CommandLine;
using Playhouse.ContentTool.Bundling;
using Playhouse.ContentTool.Source;

namespace Playhouse.ContentTool.Cli;

/// <summary>"inspect FILE": a bundle's assets with their settings, and a manifest bundle's dependencies.</summary>
internal static class InspectCommand
{
    public static Command Create(ToolContext context)
    {
        var file = new Argument<string>("FILE") { Description = "A bundle file (.abpack) or a folder's manifest bundle." };
        var json = new Option<bool>("--json") { Description = "Print the description as JSON, for tools." };
        var command = new Command("inspect", "List a bundle's assets (name, type, entry, size, import settings) and a manifest's dependencies.") { file, json };
        command.SetAction(parse => Run(context, parse.GetRequiredValue(file), parse.GetValue(json)));
        return command;
    }

    public static int Run(ToolContext context, string file, bool json = false)
    {
        try
        {
            // The description is written as returned, with no line end added. It is built before
            // Write is called, so an exception from the inspector leaves the output empty.
            context.Output.Write(json ? BundleInspector.DescribeJson(file) : BundleInspector.Describe(file));
            return ExitCodes.Success;
        }
        catch (ContentSourceException ex)
        {
            foreach (var problem in ex.Problems)
            {
                context.Fail(problem);
            }

            return ExitCodes.BadInput;
        }
    }
}
