using System.Diagnostics;
using System.Globalization;
using Playhouse.Desktop.Benchmarks;
using Playhouse.Engine.Desktop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Rendering;
using Raylib_cs;

// Frame-time runner for the desktop backend. BenchmarkDotNet runs each case in fresh processes and
// repeats invocations without a frame around them; a window wants one process, one GL context and
// whole frames (begin, draw, present), so this measures frames with a Stopwatch instead. Cases run
// round-robin, a frame each by default, so that a busy moment on the shared machine falls on all of them
// alike rather than on whichever case ran through it.
var warmup = ReadOption(args, "--warmup", 60);
var frames = ReadOption(args, "--frames", 300);
var rounds = ReadOption(args, "--rounds", 3);
var block = Math.Max(1, ReadOption(args, "--block", 1));
var shots = ReadText(args, "--screenshots");

using var window = DesktopWindow.Open(new DesktopWindowOptions { VSync = false, TargetFps = 0 });
using var renderer = new RaylibRenderer(window);
var texture = new CheckerTexture(64, 64);
var scene = new BenchScene(texture, window.Width, window.Height);

// The unchanged case keeps meshes of its own, which the refilled cases between its blocks never touch.
var still = new BenchScene(texture, window.Width, window.Height);
still.Fill(0f);
scene.Fill(0f);
var list = new DrawList();
var background = new Color32(20, 24, 32, 255);
var gpuTexture = Raylib.LoadTextureFromImage(texture.ToImage());

// Sampled as the engine samples the texture source (bilinear, clamped), so every case draws the same load.
Raylib.SetTextureFilter(gpuTexture, Raylib_cs.TextureFilter.Bilinear);
Raylib.SetTextureWrap(gpuTexture, Raylib_cs.TextureWrap.Clamp);
using var bare = new BareRaylibScene(gpuTexture, window.Width, window.Height);

Case[] cases =
[
    new("clear only (the rasteriser's floor)", Mode.Nothing, false),
    new("16,383-quad mesh + 500 UI quads, unchanged (no upload)", Mode.Meshes, false),
    new("16,383-quad mesh + 500 UI quads, refilled and uploaded every frame", Mode.Meshes, true),
    new("same quads refilled, one DrawTexturePro call per quad", Mode.TexturePro, true),
    new("same quads refilled, vertex by vertex through rlgl from C#", Mode.PerVertex, true),
    new("same quads refilled, bare Raylib: two meshes, one position upload each", Mode.BareMesh, true),
];

foreach (var c in cases)
{
    Run(c, -warmup, 0, false);
}

for (var round = 0; round < rounds; round++)
{
    for (var from = 0; from < frames; from += block)
    {
        foreach (var c in cases)
        {
            Run(c, from, Math.Min(from + block, frames), round == rounds - 1);
        }
    }
}

Console.WriteLine($"Desktop backend, {window.Width} x {window.Height}, {Environment.ProcessorCount} cores, GL renderer: {NativeGl.Renderer() ?? "unknown"}");
Console.WriteLine($"{warmup} warm-up frames per case, then {rounds} rounds of {frames} measured frames per case in turns of {block}; times in milliseconds.");
Console.WriteLine();
Console.WriteLine("| case | draw calls | frame mean | frame median | frame p95 | fill mean | submit mean | managed bytes per frame |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
foreach (var c in cases)
{
    var sorted = c.Frames.Order().ToArray();
    Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"| {c.Name} | {c.DrawCalls} | {sorted.Average():0.00} | {sorted[sorted.Length / 2]:0.00} | {sorted[(int)(sorted.Length * 0.95)]:0.00} | {c.Fills.Average():0.00} | {c.Submits.Average():0.00} | {c.Allocated.Average():0} |"));
}

// The window path against bare Raylib drawing the same refilled load: frame rate ratio, ours over Raylib's.
var engineFrame = Median(cases[2].Frames);
var bareFrame = Median(cases[5].Frames);
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window frame rate, engine ÷ bare Raylib (median frames {engineFrame:0.00} / {bareFrame:0.00} ms): {bareFrame / engineFrame:0.00}"));

Raylib.UnloadTexture(gpuTexture);
if (!args.Contains("--no-atlas"))
{
    AtlasBench.Run(ReadText(args, "--font"));
}

void Run(Case c, int from, int to, bool lastRound)
{
    for (var i = from; i < to; i++)
    {
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        window.BeginFrame(background);
        if (c.Refill && c.Mode == Mode.BareMesh)
        {
            bare.Fill(i * 0.016f);
        }
        else if (c.Refill)
        {
            scene.Fill(i * 0.016f);
        }

        // Let the GL finish the clear first, so that the submit time is this case's own work.
        NativeGl.Finish();
        var submitStart = Stopwatch.GetTimestamp();
        switch (c.Mode)
        {
            case Mode.Meshes:
                list.Clear();
                var meshes = c.Refill ? scene : still;
                list.AddMesh(new MeshDraw(meshes.World, texture));
                list.AddMesh(new MeshDraw(meshes.Ui, texture));
                renderer.Render(list);
                c.DrawCalls = renderer.LastFrame.DrawCalls.ToString(CultureInfo.InvariantCulture);
                break;
            case Mode.TexturePro:
                scene.DrawImmediate(gpuTexture, window.Height);
                Rlgl.DrawRenderBatchActive();
                c.DrawCalls = "Raylib's batches";
                break;
            case Mode.PerVertex:
                scene.DrawPerVertex(gpuTexture);
                Rlgl.DrawRenderBatchActive();
                c.DrawCalls = "Raylib's batches";
                break;
            case Mode.BareMesh:
                bare.Draw();
                c.DrawCalls = "2";
                break;
            default:
                c.DrawCalls = "0";
                break;
        }

        var submitEnd = Stopwatch.GetTimestamp();
        if (lastRound && i == frames - 1 && shots is not null)
        {
            window.TakeScreenshot(Path.Combine(shots, $"{c.Mode}-{(c.Refill ? "refilled" : "unchanged")}.png"));
        }

        window.EndFrame();
        NativeGl.Finish();
        var end = Stopwatch.GetTimestamp();
        if (i >= 0)
        {
            c.Allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            c.Frames.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            c.Submits.Add(Stopwatch.GetElapsedTime(submitStart, submitEnd).TotalMilliseconds);
            c.Fills.Add(!c.Refill ? 0 : c.Mode == Mode.BareMesh ? bare.LastFillMilliseconds : scene.LastFillMilliseconds);
        }
    }
}

static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

static int ReadOption(string[] args, string name, int fallback) =>
    int.TryParse(ReadText(args, name), CultureInfo.InvariantCulture, out var value) ? value : fallback;

static string? ReadText(string[] args, string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

internal enum Mode
{
    Nothing,
    Meshes,
    TexturePro,
    PerVertex,
    BareMesh,
}

internal sealed record Case(string Name, Mode Mode, bool Refill)
{
    public List<double> Frames { get; } = [];

    public List<double> Submits { get; } = [];

    public List<double> Fills { get; } = [];

    public List<long> Allocated { get; } = [];

    public string DrawCalls { get; set; } = "";
}
