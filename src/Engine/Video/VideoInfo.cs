namespace Playhouse.Engine.Video;

/// <summary>What a decoder found out about a video file.</summary>
/// <param name="Width">Pixel width.</param>
/// <param name="Height">Pixel height.</param>
/// <param name="FrameRate">Frames per second.</param>
/// <param name="Duration">Length in seconds (0 when unknown).</param>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration);
