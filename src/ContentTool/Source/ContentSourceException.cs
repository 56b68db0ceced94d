namespace Playhouse.ContentTool.Source;

/// <summary>A content source (or another input of the tool) is wrong; each problem names the file or folder at fault.</summary>
internal sealed class ContentSourceException : Exception
{
    public ContentSourceException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Problems = problems;
    }

    public ContentSourceException(string problem)
        : this([problem])
    {
    }

    public ContentSourceException()
        : this("the content source is wrong")
    {
    }

    public ContentSourceException(string message, Exception innerException)
        : base(message, innerException)
    {
        Problems = [message];
    }

    public IReadOnlyList<string> Problems { get; }

    /// <summary>True when the command line is at fault (an option, a key file, an output folder) rather than the content.</summary>
    public bool IsUsage { get; init; }
}
