namespace Playhouse.Automation;

/// <summary>One line of a play script: the command, its words and where it stands.</summary>
internal sealed record PlayScriptStep(int Line, string Command, IReadOnlyList<string> Args)
{
    /// <summary>The step as written, for log lines.</summary>
    public override string ToString() => $"line {Line}: {Command} {string.Join(' ', Args.Select(a => a.Contains(' ', StringComparison.Ordinal) ? "\"" + a + "\"" : a))}".TrimEnd();
}
