using System.Numerics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Bundles;

/// <summary>One sprite cut from an atlas image: its name, rectangle and optional pivot and border.</summary>
public sealed record BundleSpriteInfo
{
    /// <summary>The sprite's name, unique within its atlas.</summary>
    public required string Name { get; init; }

    /// <summary>Rectangle in pixels, bottom-left origin.</summary>
    public required Rect Rect { get; init; }

    /// <summary>Normalised pivot; the atlas's pivot when null.</summary>
    public Vector2? Pivot { get; init; }

    /// <summary>9-slice border (left, bottom, right, top); none when null.</summary>
    public Vector4? Border { get; init; }
}
