using BenchmarkDotNet.Attributes;
using Playhouse.Engine.Assets;

namespace Playhouse.Engine.Benchmarks;

/// <summary>Decoding a large PNG, as a content bundle's atlas image would be.</summary>
[MemoryDiagnoser]
public class ImageDecodeBenchmarks
{
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        // A 2048 × 2048 picture with gradients and noise, so the encoder cannot squeeze it to nothing.
        var texture = new Texture2D(2048, 2048);
        var random = new Random(3);
        var pixels = texture.GetPixelData();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var x = (i / 4) % 2048;
            var y = (i / 4) / 2048;
            pixels[i] = (byte)(x / 8);
            pixels[i + 1] = (byte)(y / 8);
            pixels[i + 2] = (byte)random.Next(256);
            pixels[i + 3] = 255;
        }

        texture.Apply();
        _png = texture.EncodeToPng();
    }

    [Benchmark]
    public int DecodePng2048() => Texture2D.Decode(_png, "bench.png")!.Width;
}
