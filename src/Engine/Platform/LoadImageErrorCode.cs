namespace Playhouse.Engine.Platform;

/// <summary>Result of <see cref="CodeRuntime.LoadMetadataForAotAssembly"/>; success is 0.</summary>
public enum LoadImageErrorCode
{
    /// <summary>The metadata was accepted.</summary>
    OK = 0,

    /// <summary>The bytes are not a managed image with metadata.</summary>
    BadImageFormat,

    /// <summary>The image is metadata the runtime cannot take, such as a module without an assembly manifest.</summary>
    NotImplemented,

    /// <summary>No library of the image's assembly name is part of the application.</summary>
    AotAssemblyNotFound,

    /// <summary>Metadata for a library of this name was loaded before.</summary>
    HomologousAssemblyHasLoaded,

    /// <summary>The mode is unknown, or the image does not fit it (a different build under <see cref="HomologousImageMode.Consistent"/>).</summary>
    InvalidHomologousMode,
}
