namespace Playhouse.Host.Services.Sdk;

/// <summary>The "more_games" member: the icons in document order.</summary>
public sealed class MoregamesStruct
{
    /// <summary>The icons; none when the member is missing.</summary>
    public MoregameStruct[]? apps;
}
