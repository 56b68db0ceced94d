using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Engine.UI;
using Playhouse.Host.Kit.List;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// The main page's tiles on an endless strip (<see cref="DynamicUnlimitedList"/>): as many whole tiles as the screen
/// takes side by side (at most <see cref="maxVisible"/>, shrunk down to <see cref="minScale"/> to fit), the rest a drag
/// or fling away; the strip snaps to whole tiles, so no tile is ever cut at the edge, and the arrows step one tile.
/// Each cell of the list holds one tile, which is given the sub-app of the cell's data index as the strip scrolls.
/// </summary>
public sealed class TileStrip : Behaviour
{
    /// <summary>The endless list (on this object).</summary>
    public DynamicUnlimitedList? list;

    /// <summary>The list's content, parent of the cells.</summary>
    public RectTransform? content;

    /// <summary>The list's cell template (an empty rectangle; each cell gets a tile).</summary>
    public RectTransform? cell;

    /// <summary>Steps one tile back.</summary>
    public Button? previous;

    /// <summary>Steps one tile on.</summary>
    public Button? next;

    /// <summary>Width of a tile at full size, in canvas units.</summary>
    public float tileWidth = 340f;

    /// <summary>Height of a tile at full size.</summary>
    public float tileHeight = 440f;

    /// <summary>Space between two tiles at full size.</summary>
    public float spacing = 48f;

    /// <summary>Canvas units kept free at each side for the arrows.</summary>
    public float sideMargin = 70f;

    /// <summary>Most tiles side by side.</summary>
    public int maxVisible = 4;

    /// <summary>Smallest tile scale before one tile fewer is shown.</summary>
    public float minScale = 0.7f;

    private HomePage? _page;
    private IReadOnlyList<SubAppSlot> _slots = [];
    private TemplateAsset? _tile;
    private Func<SubAppSlot, Sprite?> _icon = _ => null;
    private int _first;

    /// <summary>Tiles side by side, as laid out for the screen.</summary>
    public int Visible { get; private set; }

    /// <summary>The scale the tiles are drawn at.</summary>
    public float TileScale { get; private set; } = 1f;

    /// <summary>The data index of the leftmost whole tile after the last scroll.</summary>
    public int First => _first;

    /// <summary>Lays the strip out for the screen and shows <paramref name="slots"/> on it.</summary>
    public void Build(HomePage page, TemplateAsset tile, IReadOnlyList<SubAppSlot> slots, Func<SubAppSlot, Sprite?> icon)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(tile);
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(icon);
        if (!list.Exists() || !content.Exists() || !cell.Exists() || slots.Count == 0)
        {
            Log.Error("MainPage>> the tile strip has no list, content or cell, or there is no sub-app to show.");
            return;
        }

        _page = page;
        _tile = tile;
        _slots = slots;
        _icon = icon;
        Layout(slots.Count);
        list.unlimitedType = UnlimitedType.Horizontal;
        list.cellSize = new Vector2(tileWidth * TileScale, tileHeight * TileScale);
        list.spacing = new Vector2(spacing * TileScale, 0f);
        list.content = content;
        list.itemPerfabs = cell;
        list.InitData();

        // Whole tiles sit inside the viewport at every resting place of the strip: the cells start half a gap in.
        var gap = spacing * TileScale;
        list.startBirthPos = gap / 2f;
        content.AnchoredPosition = new Vector2(gap / 2f, -tileHeight * TileScale / 2f);
        list.StartInit(slots.Count, true, Fill, Rested);
        var scrolls = slots.Count > Visible;
        previous?.SceneObject.SetActive(scrolls);
        next?.SceneObject.SetActive(scrolls);
        previous?.OnClick.AddListener(() => Step(-1));
        next?.OnClick.AddListener(() => Step(1));
        Log.Info($"MainPage>> {slots.Count} tiles on the strip, {Visible} side by side at scale {TileScale:0.00}");
        StartTask(ReportSoon());
    }

    /// <summary>
    /// The tiles a child can see now, left to right, with their extent in screen pixels (origin bottom left), and
    /// the strip's own extent: what the page looks like, for the log and for tests.
    /// </summary>
    public (List<(string Name, float Left, float Right, float Bottom, float Top)> Tiles, float Left, float Right) OnScreen()
    {
        var shown = new List<(string, float, float, float, float)>();
        var (left, right, _, _) = Extent(SceneObject.RectTransform!);
        if (content.Exists())
        {
            foreach (var child in content.GetChildren())
            {
                if (child.SceneObject.GetComponentInChildren<TileView>() is { Slot: { } slot } view && view.SceneObject.RectTransform is { } rect)
                {
                    var (l, r, b, t) = Extent(rect);
                    if (r > left + 1f && l < right - 1f)
                    {
                        shown.Add((slot.Entry.Name, l, r, b, t));
                    }
                }
            }
        }

        shown.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return (shown, left, right);
    }

    private static (float Left, float Right, float Bottom, float Top) Extent(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return (corners.Min(c => c.X), corners.Max(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.Y));
    }

    private System.Collections.IEnumerator ReportSoon()
    {
        yield return null;
        yield return null;
        Report();
    }

    private void Report()
    {
        var (tiles, left, right) = OnScreen();
        var text = string.Join(", ", tiles.Select(t => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t.Name} [{t.Left:0}..{t.Right:0}]")));
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"MainPage>> on screen in the strip [{left:0}..{right:0}]: {text}"));
    }

    /// <summary>Scrolls by <paramref name="tiles"/> whole tiles.</summary>
    public void Step(int tiles)
    {
        if (!list.Exists() || _slots.Count == 0)
        {
            return;
        }

        var target = (((_first + tiles) % _slots.Count) + _slots.Count) % _slots.Count;
        _first = target;
        list.NavigateTo(target, 0.4f);
    }

    // How many tiles fit side by side, and how large.
    private void Layout(int count)
    {
        var parent = SceneObject.RectTransform?.Parent as RectTransform;
        var width = (parent?.Rect.Width ?? 1280f) - (2f * sideMargin);
        var pitch = tileWidth + spacing;
        var visible = Math.Clamp(Math.Min(count, maxVisible), 1, int.MaxValue);
        var scale = 1f;
        while (visible >= 1)
        {
            scale = Math.Min(1f, width / (visible * pitch));
            if (scale >= minScale || visible == 1)
            {
                break;
            }

            visible--;
        }

        Visible = visible;
        TileScale = scale;
        var rect = SceneObject.RectTransform!;
        rect.SizeDelta = new Vector2(visible * pitch * scale, tileHeight * scale);
    }

    // The list gives a cell a new data index: the cell's tile shows that sub-app.
    private void Fill(int index, RectTransform view)
    {
        if (_page is null || _tile is null || index < 0 || index >= _slots.Count)
        {
            return;
        }

        var tile = view.SceneObject.GetComponentInChildren<TileView>();
        if (tile is null)
        {
            var made = _tile.Instantiate(view);
            tile = made?.GetComponent<TileView>();
            if (made is null || tile is null)
            {
                Log.Error("MainPage>> the tile template has no TileView; a cell stays empty.");
                return;
            }

            made.RectTransform!.AnchoredPosition = Vector2.Zero;
            made.Transform.LocalScale = new Vector3(TileScale, TileScale, 1f);
            made.AddComponent<StripPress>().list = list;
        }

        tile.Bind(_page, _slots[index], _icon(_slots[index]));
    }

    private void Rested(int index, RectTransform? view)
    {
        _ = view;
        _first = index;
        Report();
    }
}
