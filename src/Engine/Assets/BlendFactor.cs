namespace Playhouse.Engine.Assets;

/// <summary>A factor of the blend equation result = src * SrcBlend + dst * DstBlend.</summary>
public enum BlendFactor
{
    /// <summary>0.</summary>
    Zero,

    /// <summary>1.</summary>
    One,

    /// <summary>The source colour.</summary>
    SrcColor,

    /// <summary>1 minus the source colour.</summary>
    OneMinusSrcColor,

    /// <summary>The source alpha.</summary>
    SrcAlpha,

    /// <summary>1 minus the source alpha.</summary>
    OneMinusSrcAlpha,

    /// <summary>The destination colour.</summary>
    DstColor,

    /// <summary>1 minus the destination colour.</summary>
    OneMinusDstColor,

    /// <summary>The destination alpha.</summary>
    DstAlpha,

    /// <summary>1 minus the destination alpha.</summary>
    OneMinusDstAlpha,
}
