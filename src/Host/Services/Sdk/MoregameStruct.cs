using System.Text.Json.Serialization;
using Playhouse.Engine.Assets;

namespace Playhouse.Host.Services.Sdk;

/// <summary>One cross-promotion icon of the more-games button.</summary>
public sealed class MoregameStruct
{
    /// <summary>Change detection only.</summary>
    public string app_type = string.Empty;

    /// <summary>Package name of the promoted app on Android.</summary>
    public string store_id = string.Empty;

    /// <summary>Change detection only.</summary>
    public string pt = string.Empty;

    /// <summary>Change detection only.</summary>
    public string bundle_app_install_num = string.Empty;

    /// <summary>File name of the icon in the SDK folder's "moregame" folder.</summary>
    public string icon_name = string.Empty;

    /// <summary>Deep link of the promoted app; the installed-app key on iOS.</summary>
    public string deeplink = string.Empty;

    /// <summary>Download URL of the icon.</summary>
    public string icon = string.Empty;

    /// <summary>The loaded icon, none until the file is on disk.</summary>
    [JsonIgnore]
    public Sprite? sprite;

    /// <summary>The promoted app is installed.</summary>
    [JsonIgnore]
    public bool isInstall;
}
