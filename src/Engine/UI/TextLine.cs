using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>One laid-out line of a <see cref="Text"/>: its characters and the box they fill, local to the text's rectangle.</summary>
/// <param name="Value">The characters of the line.</param>
/// <param name="Box">Left edge, top of the ascender to the bottom of the descender, and the measured width.</param>
public readonly record struct TextLine(string Value, Rect Box);
