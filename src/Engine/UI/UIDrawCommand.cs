namespace Playhouse.Engine.UI;

/// <summary>One step of a drawn UI frame in paint order: a mesh batch or a text run, by index.</summary>
/// <param name="IsText">True for an entry of <see cref="UIFrame.TextRuns"/>, false for one of <see cref="UIFrame.Batches"/>.</param>
/// <param name="Index">Index in that list.</param>
public readonly record struct UIDrawCommand(bool IsText, int Index);
