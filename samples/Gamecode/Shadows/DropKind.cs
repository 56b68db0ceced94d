namespace Playhouse.Gamecode.Shadows;

/// <summary>Where an animal was let go.</summary>
public enum DropKind
{
    /// <summary>Over no free shadow.</summary>
    Nowhere,

    /// <summary>Over the shadow of another animal.</summary>
    WrongShadow,

    /// <summary>Over its own shadow.</summary>
    Match,
}
