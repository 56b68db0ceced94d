/*
 * Times a full particle emitter over 60 simulated frames in three configurations and prints a
 * table row for each. Measure builds a fresh emitter per run and times only its AdvanceTime calls;
 * Report sorts those times and prints median, range and share per frame. The first argument sets
 * the number of runs, and anything but a positive number gives 9.
 */
using System.Diagnostics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;
using Playhouse.Host.Kit.Components;
using Playhouse.Host.Kit.Particles;

// A Stopwatch runner: one second of a full emitter at 60 frames per second, as a frame budget sees it.
var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 9;
const int Frames = 60;
const float Delta = 1f / Frames;

Console.WriteLine($"{runs} runs each, median (min..max) for {Frames} frames of {Delta:0.0000} s");
Console.WriteLine();
Console.WriteLine("| scenario | particles live | 1 s simulated | per frame |");
Console.WriteLine("|---|---:|---:|---:|");
Report("gravity, upright quads", Measure(runs, rotate: false, radial: false));
Report("gravity, rotating quads", Measure(runs, rotate: true, radial: false));
Report("radial, rotating quads", Measure(runs, rotate: true, radial: true));

static (double[] Ms, int Live) Measure(int runs, bool rotate, bool radial)
{
    var times = new double[runs];
    var live = 0;
    // Run -1 warms up the code and its time is dropped, so 9 runs make ten passes and keep nine
    // times.
    for (var r = -1; r < runs; r++)
    {
        var config = new Particle2DConfig
        {
            maxParticles = Particle2D.MAX_NUM_PARTICLES,
            lifespan = 1f,
            lifespanVariance = 0.2f,
            texture = new Texture2D(32, 32),
            gravityY = -300f,
            radialAcceleration = 20f,
            tangentialAcceleration = 10f,
            emitterType = radial ? EmitterType.RADIAL : EmitterType.GRAVITY,
            rotatePerSecond = 2f,
            endRotation = rotate ? 6f : 0f,
            startColorVariance = new Color(0.1f, 0.1f, 0.1f, 0f),
        };
        var emitter = new Particle2D();
        emitter.Init(null);
        emitter.SetParticle2DConfigVO(config);
        // Filling the emitter before the clock starts keeps the cost of creating particles at the
        // outset out of the result.
        emitter.Populate(Particle2D.MAX_NUM_PARTICLES);
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < Frames; f++)
        {
            emitter.AdvanceTime(Delta);
        }

        watch.Stop();
        // Each pass overwrites this, so the table shows the count left after the last one.
        live = emitter.numParticles;
        if (r >= 0)
        {
            times[r] = watch.Elapsed.TotalMilliseconds;
        }

        emitter.Destroy();
    }

    return (times, live);
}

static void Report(string name, (double[] Ms, int Live) result)
{
    var sorted = result.Ms.Order().ToArray();
    // Nine times give index 4, the middle; an even count takes the upper of the two middle values.
    var median = sorted[sorted.Length / 2];
    Console.WriteLine($"| {name} | {result.Live:N0} | {median:0.0} ms ({sorted[0]:0.0}..{sorted[^1]:0.0}) | {median / Frames:0.00} ms |");
}
