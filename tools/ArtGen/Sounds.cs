namespace Playhouse.ArtGen;

/// <summary>
/// The launch page's two sounds, synthesised: a soft music-box melody that loops seamlessly, and a bubbly click
/// for the play control. Written as 16-bit mono WAV; scripts/make-art packs the melody as Ogg Vorbis.
/// </summary>
internal static class Sounds
{
    private const int Rate = 22050;

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Save(Path.Combine(folder, "launch_bgm.wav"), Melody());
        Save(Path.Combine(folder, "click.wav"), Click());
    }

    // Four bars in C major over C - G - Am - F at 100 beats a minute; each note decays before the loop point.
    private static float[] Melody()
    {
        const double beat = 0.6;
        double[] chords = [261.63, 196.00, 220.00, 174.61];
        int[][] tunes =
        [
            [0, 4, 7, 4, 12, 7, 4, 7],
            [-1, 2, 7, 2, 11, 7, 2, 7],
            [0, 4, 9, 4, 12, 9, 4, 9],
            [0, 5, 9, 5, 12, 9, 7, 4],
        ];

        var total = (int)(Rate * beat * 16);
        var mix = new float[total];
        for (var bar = 0; bar < 4; bar++)
        {
            var barStart = bar * 4 * beat;

            // A soft bass note on each bar.
            AddTone(mix, barStart, chords[bar] / 2, 2.2, 0.20f, 1.6);
            for (var n = 0; n < 8; n++)
            {
                var semis = tunes[bar][n];
                var freq = 523.25 * Math.Pow(2, semis / 12.0);
                AddTone(mix, barStart + (n * beat / 2), freq, 0.9, n % 2 == 0 ? 0.22f : 0.16f, 4.5);
            }
        }

        // The tail of the last notes wraps to the start, so the loop has no click.
        var peak = mix.Max(MathF.Abs);
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = mix[i] / peak * 0.6f;
        }

        return mix;
    }

    private static void AddTone(float[] mix, double start, double freq, double length, float level, double decay)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)Rate;
            var attack = Math.Min(1.0, t / 0.008);
            var env = attack * Math.Exp(-decay * t);
            var v = (Math.Sin(2 * Math.PI * freq * t) + (0.25 * Math.Sin(4 * Math.PI * freq * t)) + (0.08 * Math.Sin(6 * Math.PI * freq * t))) * env * level;
            var at = (first + i) % mix.Length;
            mix[at] += (float)v;
        }
    }

    // A short rising "pop" with a bright tick on top.
    private static float[] Click()
    {
        var count = (int)(Rate * 0.14);
        var samples = new float[count];
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)Rate;
            var freq = 700 + (900 * Math.Min(1.0, t / 0.05));
            phase += 2 * Math.PI * freq / Rate;
            var env = Math.Min(1.0, t / 0.003) * Math.Exp(-t * 32);
            var tick = t < 0.006 ? Math.Sin(2 * Math.PI * 3200 * t) * (1 - (t / 0.006)) * 0.35 : 0;
            samples[i] = (float)((Math.Sin(phase) * env * 0.7) + tick);
        }

        return samples;
    }

    private static void Save(string path, float[] samples)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write((short)Math.Clamp((int)Math.Round(s * 32767), short.MinValue, short.MaxValue));
        }

        Console.WriteLine($"  {Path.GetFileName(path)} {samples.Length / (double)Rate:0.00} s");
    }
}
