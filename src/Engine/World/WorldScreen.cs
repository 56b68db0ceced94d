namespace Playhouse.Engine.World;

/// <summary>
/// The size in pixels of the screen the cameras draw to. The backend sets it every frame from its window;
/// headless runs keep the last size set (1280 x 720 until then).
/// </summary>
internal static class WorldScreen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
    }
}
