/*
 * Computes short sounds and tunes from sine waves, triangle waves and seeded noise, and writes
 * them as WAV files below a content folder. Draw pairs each relative path with a generator; the
 * generator returns float samples, and Save passes them to Wav for conversion and then writes the
 * bytes. Samples are meant to lie between -1 and 1, and Wav clamps what goes beyond. The
 * generators and the header share Rate, so durations and pitch stay in step when it changes.
 */
namespace Playhouse.ArtGen;

/// <summary>The sample content's sounds, synthesised: short effects, one cheerful music loop and a music-box tune, as 16-bit mono WAV.</summary>
internal static class SampleSounds
{
    private const int Rate = 22050;

    public static void Draw(string content)
    {
        // The note length excludes the ring-out that Tone appends: 0.05 s becomes 1102 + 1764
        // samples, about 0.13 s in all.
        Save(content, "mainapp/bundles/comm/sounds/click.wav", Tone([1320], 0.05, 0.6, Wave.Sine));
        Save(content, "mainapp/bundles/comm/sounds/success.wav", Tone([523.25, 659.25, 783.99, 1046.5], 0.09, 0.5, Wave.Triangle));
        Save(content, "mainapp/bundles/comm/sounds/fail.wav", Tone([392, 311.13], 0.16, 0.5, Wave.Triangle));
        Save(content, "mainappraw/music_main.wav", Music());
        Save(content, "subapps/balloons/raw/pop.wav", Pop());
        Save(content, "subapps/balloons/raw/cheer.wav", Tone([783.99, 987.77, 1174.66, 1567.98], 0.07, 0.45, Wave.Sine));
        Save(content, "subapps/shadows/raw/match.wav", Tone([659.25, 987.77], 0.1, 0.5, Wave.Triangle));
        Save(content, "subapps/shadows/raw/miss.wav", Tone([220, 196], 0.14, 0.45, Wave.Sine));
        Save(content, "subapps/shadows/raw/done.wav", Tone([523.25, 659.25, 783.99, 659.25, 783.99, 1046.5], 0.11, 0.5, Wave.Triangle));
        Save(content, "subapps/stars/files/bundles/stars_main/sounds/twinkle.wav", Tone([1567.98, 2093.0], 0.06, 0.35, Wave.Sine));
        // Pop uses a fixed seed, so this holds the same samples as pop.wav.
        Save(content, "subapps/stars/files/bundles/stars_main/sounds/boom.wav", Pop());
        Save(content, "subapps/stars/files/bundles/stars_main/sounds/tada.wav", Tone([783.99, 987.77, 1174.66, 1567.98, 1174.66, 1567.98], 0.1, 0.45, Wave.Triangle));
        Save(content, "mainapp/bundles/mainapp_comm/sounds/musicbox.wav", MusicBox());
        Save(content, "mainapp/bundles/mainapp_comm/sounds/wind_up.wav", WindUp());
        Save(content, "mainapp/bundles/mainapp_bgm/night.wav", Lullaby());
    }

    private enum Wave
    {
        Sine,
        Triangle,
    }

    private static void Save(string root, string relative, float[] samples)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Wav(samples));
        Console.WriteLine($"  {relative} {samples.Length / (double)Rate:0.00} s");
    }

    /// <summary>
    /// Asin of Sin folds the phase into straight rises and falls between -π/2 and π/2, and the
    /// factor 2/π scales that to -1 to 1. At a phase of π/2 both waves give 1.
    /// </summary>
    private static double Osc(Wave wave, double phase) => wave switch
    {
        Wave.Triangle => (2 / Math.PI) * Math.Asin(Math.Sin(phase)),
        _ => Math.Sin(phase),
    };

    // Notes one after the other, each with a quick attack and a soft decay.
    private static float[] Tone(double[] notes, double noteSeconds, double volume, Wave wave)
    {
        var per = (int)(noteSeconds * Rate);
        var tail = (int)(0.08 * Rate);
        // Notes start per samples apart but sound for per + tail, so each rings into the next; the
        // extra tail at the end gives the last one room to fade.
        var samples = new float[(per * notes.Length) + tail];
        for (var n = 0; n < notes.Length; n++)
        {
            var length = per + tail;
            for (var i = 0; i < length && (n * per) + i < samples.Length; i++)
            {
                var t = i / (double)Rate;
                // The rise over the first 88 samples or so avoids the click of a sudden start,
                // while the exponential fades the note.
                var envelope = Math.Min(1, i / (0.004 * Rate)) * Math.Exp(-t * 9);
                // Added rather than assigned, because the tail of the previous note is already in
                // these samples.
                samples[(n * per) + i] += (float)(volume * envelope * Osc(wave, 2 * Math.PI * notes[n] * t));
            }
        }

        return samples;
    }

    private static float[] Pop()
    {
        var rng = new Random(9);
        var samples = new float[(int)(0.14 * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            var noise = (rng.NextDouble() * 2) - 1;
            // The pitch falls as the sound goes on. It follows the slope of the whole phase, 420 -
            // 3600 * t, so it starts at 420 Hz and is down to 240 Hz at 0.05 s.
            var thump = Math.Sin(2 * Math.PI * (420 - (1800 * t)) * t);
            samples[i] = (float)(Math.Exp(-t * 38) * ((0.55 * noise) + (0.5 * thump)));
        }

        return samples;
    }

    // Eight bars of a simple tune over a bass line, looping cleanly.
    private static float[] Music()
    {
        // Sixteen steps of half a second make 8 seconds; a 0 is a rest, in which only the bass
        // sounds.
        double[] melody = [523.25, 659.25, 783.99, 659.25, 698.46, 880, 783.99, 0, 659.25, 783.99, 1046.5, 783.99, 698.46, 587.33, 523.25, 0];
        double[] bass = [130.81, 130.81, 174.61, 196.0];
        const double beat = 0.5;
        var samples = new float[(int)(melody.Length * beat * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            var step = (int)(t / beat);
            var inStep = t - (step * beat);
            var m = melody[step % melody.Length];
            var value = 0.0;
            if (m > 0)
            {
                value += 0.22 * Math.Exp(-inStep * 4) * Osc(Wave.Triangle, 2 * Math.PI * m * t);
            }

            // Integer division holds each bass note for four steps: steps 4 to 7 use index 1. The
            // last note, 196 Hz, completes 1568 whole cycles by 8 seconds, so its wave is back at
            // zero where the loop restarts.
            var b = bass[(step / 4) % bass.Length];
            value += 0.16 * Math.Exp(-inStep * 2) * Math.Sin(2 * Math.PI * b * t);
            samples[i] = (float)value;
        }

        return samples;
    }

    // A music box: bright, quickly fading plucks of "Twinkle, twinkle, little star", about seven seconds.
    private static float[] MusicBox()
    {
        double[] tune = [523.25, 523.25, 783.99, 783.99, 880, 880, 783.99, 0, 698.46, 698.46, 659.25, 659.25, 587.33, 587.33, 523.25, 0];
        const double beat = 0.42;
        // The extra 0.6 s lets the end ring out: the last sounding note starts at 5.88 s and stops
        // at 7.08 s, within the 7.32 s total.
        var samples = new float[(int)(((tune.Length * beat) + 0.6) * Rate)];
        for (var n = 0; n < tune.Length; n++)
        {
            if (tune[n] <= 0)
            {
                continue;
            }

            var start = (int)(n * beat * Rate);
            // A pluck lasts up to 1.2 s while notes start 0.42 s apart, so as many as three
            // overlap, and samples are summed below.
            for (var i = 0; start + i < samples.Length && i < (int)(1.2 * Rate); i++)
            {
                var t = i / (double)Rate;
                var envelope = Math.Min(1, i / (0.002 * Rate)) * Math.Exp(-t * 5);
                // The second sine is one octave higher at 30 percent strength, which brightens the
                // tone.
                var pluck = Math.Sin(2 * Math.PI * tune[n] * t) + (0.3 * Math.Sin(4 * Math.PI * tune[n] * t));
                samples[start + i] += (float)(0.3 * envelope * pluck);
            }
        }

        return samples;
    }

    // The ratchet of a music box's key: six short wooden clicks.
    private static float[] WindUp()
    {
        var rng = new Random(4);
        var samples = new float[(int)(0.62 * Rate)];
        for (var k = 0; k < 6; k++)
        {
            var start = (int)(k * 0.1 * Rate);
            // There is no bounds check here: the last click starts at 0.5 s and ends at about 0.53
            // s, inside the 0.62 s buffer. More clicks or wider spacing need a longer buffer.
            for (var i = 0; i < (int)(0.03 * Rate); i++)
            {
                var t = i / (double)Rate;
                var noise = (rng.NextDouble() * 2) - 1;
                samples[start + i] += (float)(Math.Exp(-t * 160) * ((0.5 * noise) + (0.4 * Math.Sin(2 * Math.PI * 1900 * t))));
            }
        }

        return samples;
    }

    // A slow, quiet lullaby for the night sky: soft sine notes over a low hum, looping cleanly after eight beats.
    private static float[] Lullaby()
    {
        double[] melody = [392, 329.63, 392, 329.63, 349.23, 293.66, 261.63, 0];
        const double beat = 1.0;
        var samples = new float[(int)(melody.Length * beat * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            var step = (int)(t / beat);
            var inStep = t - (step * beat);
            var m = melody[step % melody.Length];
            // The hum's level swells between 0.6 and 1.0 of its strength over 8 seconds, the
            // length of the tune, so the level matches where the loop restarts.
            var value = 0.05 * Math.Sin(2 * Math.PI * 130.81 * t) * (0.8 + (0.2 * Math.Sin(2 * Math.PI * t / 8)));
            if (m > 0)
            {
                // The note rises over 50 ms and falls to about 8 percent by the end of its
                // one-second step. Starting from zero hides the jump from the previous note.
                value += 0.14 * Math.Min(1, inStep * 20) * Math.Exp(-inStep * 2.5) * Math.Sin(2 * Math.PI * m * t);
            }

            samples[i] = (float)value;
        }

        return samples;
    }

    private static byte[] Wav(float[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var data = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 leading bytes: 2866 samples give 5732 data bytes,
        // 5768 here and a file of 5776.
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts choose the field width: BinaryWriter would write a plain int as four bytes and
        // shift the rest of the header.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in samples)
        {
            // Clamping comes first because summed notes can pass 1, and the cast to short would
            // then wrap. Full scale becomes 32000, just under the 16-bit limit of 32767.
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32000));
        }

        w.Flush();
        return stream.ToArray();
    }
}
