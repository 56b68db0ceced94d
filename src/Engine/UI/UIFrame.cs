using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>
/// What the canvases drew in one frame, back to front: each UI object with its screen rectangle and colour,
/// and the batches the backend draws. Tests read it to see what would be on screen.
/// </summary>
public sealed class UIFrame
{
    private readonly List<UIBatch> _pool = [];

    internal List<UIDrawItem> ItemList { get; } = [];

    internal List<UIBatch> BatchList { get; } = [];

    internal List<UITextRun> TextList { get; } = [];

    internal List<UIDrawCommand> CommandList { get; } = [];

    /// <summary>The frame this was drawn in.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Every drawn UI object, back to front.</summary>
    public IReadOnlyList<UIDrawItem> Items => ItemList;

    /// <summary>The draw calls, back to front.</summary>
    public IReadOnlyList<UIBatch> Batches => BatchList;

    /// <summary>The text lines drawn, back to front.</summary>
    public IReadOnlyList<UITextRun> TextRuns => TextList;

    /// <summary>Batches and text runs interleaved in paint order.</summary>
    public IReadOnlyList<UIDrawCommand> Commands => CommandList;

    /// <summary>The item drawn for a scene object, or null when it was not drawn.</summary>
    public UIDrawItem? Find(SceneObject obj)
    {
        foreach (var item in ItemList)
        {
            if (item.Object == obj)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>The names of the drawn objects, back to front.</summary>
    public IReadOnlyList<string> Names() => ItemList.Select(static i => i.Object.Name).ToList();

    internal void Clear()
    {
        ItemList.Clear();
        TextList.Clear();
        CommandList.Clear();
        _pool.AddRange(BatchList);
        BatchList.Clear();
    }

    internal UIBatch NewBatch()
    {
        if (_pool.Count == 0)
        {
            return new UIBatch();
        }

        var b = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        return b;
    }
}
