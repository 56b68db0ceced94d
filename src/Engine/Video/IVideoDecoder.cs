namespace Playhouse.Engine.Video;

/// <summary>Turns a video file into RGBA frames, bottom row first. Opened and read on a worker thread.</summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens a file; throws <see cref="VideoDecodeException"/> with a readable reason when it cannot.</summary>
    VideoInfo Open(string path);

    /// <summary>Fills <paramref name="rgba"/> (width × height × 4 bytes) with the next frame; false at the end.</summary>
    bool ReadFrame(byte[] rgba);
}
