using Playhouse.Engine.Video;

namespace Playhouse.Host.Tests.Services.Ads;

/// <summary>A decoder that gives a fixed number of blank frames of a fixed size, or fails to open.</summary>
internal sealed class FakeVideoDecoder(int width, int height, int frames, bool fail = false) : IVideoDecoder
{
    private int _left = frames;

    public VideoInfo Open(string path)
    {
        if (fail || !File.Exists(path))
        {
            throw new VideoDecodeException($"Video \"{path}\" cannot be opened.");
        }

        return new VideoInfo(width, height, 10, _left / 10.0);
    }

    public bool ReadFrame(byte[] rgba) => _left-- > 0;

    public void Dispose()
    {
    }
}
