namespace Playhouse.Engine.Platform;

/// <summary>The drawing surface of one context, behind the <see cref="Screen"/> facade.</summary>
internal sealed class ScreenState
{
    public int Width { get; set; } = Screen.DefaultWidth;

    public int Height { get; set; } = Screen.DefaultHeight;

    public float Dpi { get; set; } = Screen.DefaultDpi;

    public int Version { get; set; }
}
