using Playhouse.Host.Services.Analytics;

namespace Playhouse.Host.Services.Ads;

/// <summary>One configured ad unit of the ad manager.</summary>
public sealed class AdsStruct
{
    /// <summary>The ad network's unit id.</summary>
    public string id = string.Empty;

    /// <summary>Name of the ad network (the text before the first "-" of the configured entry).</summary>
    public string platform = string.Empty;

    /// <summary>The format.</summary>
    public AdsType type;

    /// <summary>The load status.</summary>
    public AdsStatus status;

    /// <summary>-1 at creation; not updated.</summary>
    public double revenue = -1;
}
