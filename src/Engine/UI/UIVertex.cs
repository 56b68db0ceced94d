using System.Numerics;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>A vertex of a UI mesh: position (local to the graphic's rectangle, or screen pixels once drawn), colour and texture coordinate.</summary>
/// <param name="Position">Position.</param>
/// <param name="Color">Vertex colour.</param>
/// <param name="Uv">Texture coordinate, (0, 0) at the texture's bottom left.</param>
public readonly record struct UIVertex(Vector3 Position, Color32 Color, Vector2 Uv);
