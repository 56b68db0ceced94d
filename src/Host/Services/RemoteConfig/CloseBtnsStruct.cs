namespace Playhouse.Host.Services.RemoteConfig;

/// <summary>Colour and scale of a close button, offered to game code.</summary>
public sealed class CloseBtnsStruct
{
    /// <summary>Close button colour.</summary>
    public string closeBtnColor = string.Empty;

    /// <summary>Close button scale.</summary>
    public string closeBtnScale = string.Empty;
}
