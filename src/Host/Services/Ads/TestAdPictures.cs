using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Services.Ads;

/// <summary>The built-in pictures of the test ad network, drawn at run time: a creative and the close glyph.</summary>
public static class TestAdPictures
{
    /// <summary>A 512 x 512 creative: a diagonal two-colour gradient with a white disc and ring in the middle.</summary>
    public static Texture2D Creative()
    {
        const int size = 512;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var t = (x + y) / (2f * (size - 1));
                var dx = x - (size / 2f);
                var dy = y - (size / 2f);
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                pixels[(y * size) + x] = r < 90 || (r > 130 && r < 150)
                    ? new Color32(255, 255, 255)
                    : new Color32((byte)(60 + (150 * t)), (byte)(120 + (40 * (1 - t))), (byte)(220 - (120 * t)));
            }
        }

        var texture = new Texture2D(size, size) { Name = "TestAd.creative" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A 64 x 64 close glyph: a white cross on a dark disc, transparent around it.</summary>
    public static Texture2D Close()
    {
        const int size = 64;
        var pixels = new Color32[size * size];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var inside = (dx * dx) + (dy * dy) <= centre * centre;
                var cross = MathF.Abs(MathF.Abs(dx) - MathF.Abs(dy)) < 4f && MathF.Abs(dx) < 18f;
                pixels[(y * size) + x] = !inside ? new Color32(0, 0, 0, 0) : cross ? new Color32(255, 255, 255) : new Color32(30, 30, 30, 200);
            }
        }

        var texture = new Texture2D(size, size) { Name = "TestAd.close" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A sprite over the whole of <paramref name="texture"/>.</summary>
    public static Sprite SpriteOf(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
