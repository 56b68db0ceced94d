namespace Playhouse.Host.Content;

/// <summary>One content server: its base URL, the separator written between the parts of a server path, and a query appended to every request.</summary>
public sealed class ConfigUrls
{
    /// <summary>The base URL, ending in "/".</summary>
    public string url = string.Empty;

    /// <summary>Separator between the parts of a server path; "/" (or empty) for an ordinary server.</summary>
    public string slash = string.Empty;

    /// <summary>Query string appended to every request to this server; empty for none.</summary>
    public string suffix = string.Empty;

    /// <summary>An empty entry (what a document without the members reads as).</summary>
    public ConfigUrls()
    {
    }

    /// <summary>An entry with the three values.</summary>
    public ConfigUrls(string url, string slash, string suffix)
    {
        this.url = url ?? string.Empty;
        this.slash = slash ?? string.Empty;
        this.suffix = suffix ?? string.Empty;
    }

    /// <inheritdoc />
    public override string ToString() => $"{url} (slash \"{slash}\", suffix \"{suffix}\")";
}
