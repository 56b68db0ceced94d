namespace Playhouse.Host.Content;

/// <summary>One sub-app of a background queue: its name and the version to fetch.</summary>
public sealed class SubAppConfig
{
    /// <summary>The sub-app's name (its folder and file names in the persistent root).</summary>
    public string _ProjectName = string.Empty;

    /// <summary>The version whose packages are fetched.</summary>
    public int _Version;

    /// <summary>An empty entry, for readers that fill records by field name.</summary>
    public SubAppConfig()
    {
    }

    /// <summary>An entry for <paramref name="name"/> at <paramref name="version"/>.</summary>
    public SubAppConfig(string name, int version)
    {
        _ProjectName = name ?? string.Empty;
        _Version = version;
    }

    /// <inheritdoc />
    public override string ToString() => $"{_ProjectName} v{_Version}";
}
