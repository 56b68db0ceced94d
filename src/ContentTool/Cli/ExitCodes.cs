namespace Playhouse.ContentTool.Cli;

/// <summary>Exit codes of the tool.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>Verify found mismatches, or writing an output failed.</summary>
    public const int Failed = 1;

    /// <summary>The input is wrong: the source, an option, a key file, a folder.</summary>
    public const int BadInput = 2;
}
