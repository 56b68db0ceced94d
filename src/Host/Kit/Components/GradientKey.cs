using Playhouse.Engine.Mathematics;

namespace Playhouse.Host.Kit.Components;

/// <summary>One stop of a <see cref="Gradient"/>: a colour at a time in 0 … 1.</summary>
/// <param name="time">Where the stop sits, 0 (start of life) to 1 (end).</param>
/// <param name="color">The colour at that place.</param>
public readonly record struct GradientKey(float time, Color color);
