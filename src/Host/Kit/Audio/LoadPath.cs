namespace Playhouse.Host.Kit.Audio;

/// <summary>Where the audio manager loads clips named by path.</summary>
public enum LoadPath
{
    /// <summary>By name from the built-in resources.</summary>
    Resources = 0,

    /// <summary>By web request from the persistent root when the file is there, else from the shipped-content root.</summary>
    ShippedContent = 1,
}
