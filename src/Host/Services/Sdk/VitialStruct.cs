using System.Text.Json.Serialization;

namespace Playhouse.Host.Services.Sdk;

/// <summary>One self-promotion item: a video and an end image of another of the maker's apps.</summary>
public sealed class VitialStruct
{
    /// <summary>Store link opened from the video.</summary>
    public string video_click_url = string.Empty;

    /// <summary>Store link opened from the end image.</summary>
    public string image_click_url = string.Empty;

    /// <summary>Package name of the promoted app.</summary>
    public string store_id = string.Empty;

    /// <summary>Change detection only.</summary>
    public string format = string.Empty;

    /// <summary>Change detection only.</summary>
    public string icon_download_url = string.Empty;

    /// <summary>Change detection only.</summary>
    public string gif_download_url = string.Empty;

    /// <summary>Priority: lower ranks are shown first.</summary>
    public int rank;

    /// <summary>Change detection only.</summary>
    public string gif_click_url = string.Empty;

    /// <summary>Shows allowed between two budget resets; 9999 or more is unlimited.</summary>
    public int frequency;

    /// <summary>URL of the end image.</summary>
    public string image_download_url = string.Empty;

    /// <summary>Change detection only.</summary>
    public string type = string.Empty;

    /// <summary>Installed-app key on iOS.</summary>
    public string deeplink = string.Empty;

    /// <summary>URL of the video.</summary>
    public string video_download_url = string.Empty;

    /// <summary>"0" marks an app whose store preview is opened on iOS.</summary>
    public string pre_order = string.Empty;

    /// <summary>Change detection only.</summary>
    public string app_name = string.Empty;

    /// <summary>File name taken from <see cref="image_download_url"/>.</summary>
    [JsonIgnore]
    public string image_name = string.Empty;

    /// <summary>File name taken from <see cref="video_download_url"/>.</summary>
    [JsonIgnore]
    public string video_name = string.Empty;

    /// <summary>The image file is on disk.</summary>
    [JsonIgnore]
    public bool image_exist;

    /// <summary>The video file is on disk.</summary>
    [JsonIgnore]
    public bool video_exist;

    /// <summary>The promoted app is installed.</summary>
    [JsonIgnore]
    public bool isInstall;

    /// <summary>Shows left today.</summary>
    [JsonIgnore]
    public int leftFrequency;
}
