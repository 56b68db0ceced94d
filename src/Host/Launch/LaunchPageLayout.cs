using System.Numerics;

namespace Playhouse.Host.Launch;

/// <summary>
/// The launch page's numbers for a screen: the canvas reference resolution, where the intro and closing scenes sit
/// (none when the page's own placement stays) and the height the closing scene's house rises to.
/// </summary>
/// <param name="Reference">Reference resolution of the page's canvas scaler.</param>
/// <param name="SceneY">Local height of both scenes, or null to keep theirs.</param>
/// <param name="SceneScale">Uniform scale of both scenes when <paramref name="SceneY"/> is set.</param>
/// <param name="HouseY">Target local height of the closing scene's house.</param>
internal readonly record struct LaunchPageLayout(Vector2 Reference, float? SceneY, float SceneScale, int HouseY)
{
    private const int DefaultHouseY = 700;

    /// <summary>The layout for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static LaunchPageLayout For(int width, int height)
    {
        var reference = new Vector2(width, 760f);
        var r = (double)height / width;
        if (r < 0.46)
        {
            reference = new Vector2(width, (float)(width * 0.32));
        }

        float? sceneY = null;
        var scale = 1f;
        var houseY = DefaultHouseY;
        if (r > 0.61)
        {
            houseY = 505;
        }
        else if (r > 0.56)
        {
            (sceneY, scale) = (-560f, 0.55f);
        }
        else if (r > 0.5)
        {
            (sceneY, scale) = (-580f, 0.58f);
        }
        else
        {
            (sceneY, scale) = (-709f, 0.67f);
            houseY = 880;
        }

        if (width <= 1600)
        {
            reference = width < 1280 ? new Vector2(2280f, 760f) : new Vector2(1800f, 820f);
        }

        return new LaunchPageLayout(reference, sceneY, scale, houseY);
    }
}
