namespace Playhouse.Host.Services.Sdk;

/// <summary>The SDK document read for its "more_games" member.</summary>
public sealed class Moregames
{
    /// <summary>The icons, none when the document has no such member.</summary>
    public MoregamesStruct? more_games;
}
