namespace Playhouse.Engine.Languages;

/// <summary>A string table that cannot be read: says which file, where in it, and what is wrong there.</summary>
public sealed class StringTableException : FormatException
{
    /// <summary>Creates the error for <paramref name="source"/> at <paramref name="line"/> and <paramref name="column"/> (1-based).</summary>
    public StringTableException(string source, int line, int column, string problem)
        : base($"{source}:{line}:{column}: {problem}")
    {
        SourceName = source;
        Line = line;
        Column = column;
        Problem = problem;
    }

    /// <summary>The table's file, as the caller named it.</summary>
    public string SourceName { get; }

    /// <summary>The line the problem is on, 1-based.</summary>
    public int Line { get; }

    /// <summary>The column the problem starts at (1-based, in characters).</summary>
    public int Column { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }
}
