namespace Playhouse.Host.Kit.List;

/// <summary>The scroll axis of a <see cref="DynamicUnlimitedList"/>.</summary>
public enum UnlimitedType
{
    /// <summary>Items run left to right.</summary>
    Horizontal = 0,

    /// <summary>Items run top to bottom.</summary>
    Vertical = 1,
}
