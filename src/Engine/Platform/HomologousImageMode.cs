namespace Playhouse.Engine.Platform;

/// <summary>How supplementary metadata must relate to the compiled library it supplements.</summary>
public enum HomologousImageMode
{
    /// <summary>The metadata is exactly the compiled library's build (same module version id).</summary>
    Consistent = 0,

    /// <summary>The metadata may be a superset of the compiled library's: only the names must match.</summary>
    SuperSet = 1,
}
