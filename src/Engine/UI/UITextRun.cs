using Playhouse.Engine.Assets;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>One line of a <see cref="UI.Text"/> as drawn: the characters, the font at a size in screen pixels, the line's box on screen.</summary>
/// <param name="Text">The text graphic.</param>
/// <param name="Value">The characters.</param>
/// <param name="Font">The font.</param>
/// <param name="PixelSize">Height from ascender to descender in screen pixels.</param>
/// <param name="Box">The line's box in screen pixels, bottom-left origin: its top is the ascender line.</param>
/// <param name="Color">The colour as drawn.</param>
/// <param name="Clip">The screen rectangle masks clip it to, or null.</param>
public readonly record struct UITextRun(Text Text, string Value, FontAsset Font, float PixelSize, Rect Box, Color32 Color, Rect? Clip);
