using Playhouse.Engine.UI;

namespace Playhouse.Gamecode.Shadows;

/// <summary>The game's answer to a drop: what kind it was and, for a match, the shadow the animal now covers.</summary>
public readonly record struct DropVerdict(DropKind Kind, Image? Slot)
{
    /// <summary>Let go over no free shadow.</summary>
    public static DropVerdict Nowhere => new(DropKind.Nowhere, null);
}
