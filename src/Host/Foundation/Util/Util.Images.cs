using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;

public static partial class Util
{
    /// <summary>
    /// Loads a PNG or JPEG by its content path: from the persistent root when the file is there, else from the
    /// shipped-content root; null when it is in neither. With <paramref name="readOnly"/> the texture keeps no pixels
    /// that code could read. The bytes are taken as they are (no byte reversal). A path that leads outside the roots
    /// is refused and a file that is no image gives null; both are logged.
    /// </summary>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    public static Texture2D? LoadTexture2D(string relativePath, bool readOnly)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (!TryResolveInside(Application.PersistentDataPath, relativePath, nameof(LoadTexture2D), out var persistent)
            || !TryResolveInside(Application.StreamingAssetsPath, relativePath, nameof(LoadTexture2D), out var shipped))
        {
            return null;
        }

        var file = File.Exists(persistent) ? persistent : shipped;
        if (!File.Exists(file))
        {
            return null;
        }

        // Decoding logs the file and the reason when the bytes are no image; a blank texture is never handed out.
        return Texture2D.Decode(File.ReadAllBytes(file), file, readable: !readOnly);
    }

    /// <summary>
    /// Copies the pixels of <paramref name="rect"/> (pixels, bottom-left origin) of the render target into a new texture
    /// of the rectangle's size; null for no render target. The parts of the rectangle outside the render target stay
    /// transparent black.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The rectangle is less than one pixel wide or high.</exception>
    public static Texture2D? RenderTextureToTexture2D(RenderTexture? rt, Rect rect)
    {
        if (!rt.Exists())
        {
            return null;
        }

        var x = (int)rect.X;
        var y = (int)rect.Y;
        var width = (int)rect.Width;
        var height = (int)rect.Height;
        var texture = new Texture2D(width, height) { Name = rt.Name };

        var source = rt.Texture.GetPixelData();
        var target = texture.GetPixelData();
        var left = Math.Max(x, 0);
        var right = Math.Min(x + width, rt.Width);
        if (right > left)
        {
            for (var row = Math.Max(y, 0); row < Math.Min(y + height, rt.Height); row++)
            {
                source.Slice(((row * rt.Width) + left) * 4, (right - left) * 4)
                    .CopyTo(target[((((row - y) * width) + (left - x)) * 4)..]);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Writes the whole render target as a PNG file through <see cref="WriteBytes"/>; nothing for no render target.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static void SaveRenderTexture(string filePath, RenderTexture? rt)
    {
        if (!rt.Exists())
        {
            return;
        }

        var texture = RenderTextureToTexture2D(rt, new Rect(0, 0, rt.Width, rt.Height))!;
        try
        {
            SaveTexture2D(filePath, texture);
        }
        finally
        {
            EngineObject.DestroyNow(texture);
        }
    }

    /// <summary>Writes the texture as a PNG file through <see cref="WriteBytes"/>; nothing for no texture.</summary>
    /// <exception cref="InvalidOperationException">The texture keeps no readable pixels.</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static void SaveTexture2D(string filePath, Texture2D? t)
    {
        if (!t.Exists())
        {
            return;
        }

        WriteBytes(filePath, t.EncodeToPng());
    }
}
