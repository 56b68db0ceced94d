namespace Playhouse.Engine.Video;

/// <summary>A video that cannot be decoded, or a missing decoder program.</summary>
public sealed class VideoDecodeException : Exception
{
    /// <summary>Creates the exception.</summary>
    public VideoDecodeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with its cause.</summary>
    public VideoDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates an empty exception.</summary>
    public VideoDecodeException()
    {
    }
}
