namespace Playhouse.ContentTool.Cli;

/// <summary>Exit codes of the tool.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The content is wrong (build and bundle: an authoring problem; verify: a mismatch), or writing an output failed.</summary>
    public const int Failed = 1;

    /// <summary>The command line is wrong: an option, a key file, a folder that is missing or may not be used.</summary>
    public const int BadInput = 2;
}
