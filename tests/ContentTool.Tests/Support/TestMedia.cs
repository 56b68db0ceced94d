using System.Text;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.ContentTool.Tests.Support;

/// <summary>Small media files made in code: PNG images through the engine's encoder and 16-bit PCM WAV sounds.</summary>
internal static class TestMedia
{
    /// <summary>A PNG whose lower <paramref name="split"/> rows are <paramref name="bottom"/> and the rest <paramref name="top"/>.</summary>
    public static byte[] Png(int width, int height, Color32 bottom, Color32? top = null, int? split = null)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = y < (split ?? height) ? bottom : top ?? bottom;
            }
        }

        texture.SetPixels32(pixels);
        return texture.EncodeToPng();
    }

    public static byte[] Wav(int frames, int frequency = 8000)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + (frames * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(frequency);
            w.Write(frequency * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * 2);
            for (var i = 0; i < frames; i++)
            {
                w.Write((short)((i % 40) * 500));
            }
        }

        return buffer.ToArray();
    }
}
