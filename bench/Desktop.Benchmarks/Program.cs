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
// round-robin so that a busy moment on the machine spreads over all of them.
var warmup = ReadOption(args, "--warmup", 60);
var frames = ReadOption(args, "--frames", 300);
var rounds = ReadOption(args, "--rounds", 3);
var shots = ReadText(args, "--screenshots");

using var window = DesktopWindow.Open(new DesktopWindowOptions { VSync = false, TargetFps = 0 });
using var renderer = new RaylibRenderer(window);
var texture = new CheckerTexture(64, 64);
var scene = new BenchScene(texture, window.Width, window.Height);
var list = new DrawList();
var background = new Color32(20, 24, 32, 255);
var gpuTexture = Raylib.LoadTextureFromImage(texture.ToImage());

Case[] cases =
[
    new("clear only (the rasteriser's floor)", Mode.Nothing, false),
    new("16,383-quad mesh + 500 UI quads, unchanged (no upload)", Mode.Meshes, false),
    new("16,383-quad mesh + 500 UI quads, refilled and uploaded every frame", Mode.Meshes, true),
    new("same quads refilled, one DrawTexturePro call per quad", Mode.TexturePro, true),
    new("same quads refilled, vertex by vertex through rlgl from C#", Mode.PerVertex, true),
];

for (var round = 0; round < rounds; round++)
{
    foreach (var c in cases)
    {
        Run(c, round == rounds - 1);
    }
}

Console.WriteLine($"Desktop backend, {window.Width} x {window.Height}, {Environment.ProcessorCount} cores, GL renderer: {NativeGl.Renderer() ?? "unknown"}");
Console.WriteLine($"{rounds} rounds of {warmup} warm-up and {frames} measured frames per case; times in milliseconds.");
Console.WriteLine();
Console.WriteLine("| case | draw calls | frame mean | frame median | frame p95 | fill mean | submit mean |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
foreach (var c in cases)
{
    var sorted = c.Frames.Order().ToArray();
    Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"| {c.Name} | {c.DrawCalls} | {sorted.Average():0.00} | {sorted[sorted.Length / 2]:0.00} | {sorted[(int)(sorted.Length * 0.95)]:0.00} | {c.Fills.Average():0.00} | {c.Submits.Average():0.00} |"));
}

Raylib.UnloadTexture(gpuTexture);
AtlasBench.Run(ReadText(args, "--font"));

void Run(Case c, bool lastRound)
{
    scene.Fill(0f);
    for (var i = -warmup; i < frames; i++)
    {
        var start = Stopwatch.GetTimestamp();
        window.BeginFrame(background);
        if (c.Refill)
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
                list.AddMesh(new MeshDraw(scene.World, texture));
                list.AddMesh(new MeshDraw(scene.Ui, texture));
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
            c.Frames.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            c.Submits.Add(Stopwatch.GetElapsedTime(submitStart, submitEnd).TotalMilliseconds);
            c.Fills.Add(c.Refill ? scene.LastFillMilliseconds : 0);
        }
    }
}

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
}

internal sealed record Case(string Name, Mode Mode, bool Refill)
{
    public List<double> Frames { get; } = [];

    public List<double> Submits { get; } = [];

    public List<double> Fills { get; } = [];

    public string DrawCalls { get; set; } = "";
}
