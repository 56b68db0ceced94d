namespace Playhouse.Engine.Video;

/// <summary>Stands in while no decoder is set: every file fails to open, with a reason that says so.</summary>
internal sealed class MissingVideoDecoder : IVideoDecoder
{
    /// <inheritdoc />
    public VideoInfo Open(string path) =>
        throw new VideoDecodeException($"Video \"{path}\" cannot be played: no video decoder is set for this run.");

    /// <inheritdoc />
    public bool ReadFrame(byte[] rgba) => false;

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
