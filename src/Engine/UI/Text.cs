using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.UI;

/// <summary>
/// Draws a string in a TrueType font. Lines break at '\n' and, with <see cref="HorizontalOverflow"/> Wrap, at
/// spaces and between Chinese characters (or inside a word longer than the width) to fit the rectangle; with <see cref="VerticalOverflow"/>
/// Truncate the lines that do not fit the height are dropped. <see cref="FontSize"/> is the height from the
/// font's ascender to its descender in UI units; lines are <see cref="LineSpacing"/> times the font's line height
/// apart. Measured widths come from the font's own advance widths and kerning, so preferred sizes match what is drawn.
/// Text draws as text runs (the backend rasterises the glyphs), not as a mesh. With a <see cref="TextKey"/> the
/// string comes from the string tables in the player's language and follows them when they change, until code
/// sets <see cref="text"/>: the text code gives wins and ends the key.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private readonly List<TextLine> _lines = [];
    private string _text = string.Empty;
    private FontAsset? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private string _textKey = string.Empty;
    private Localizer? _localizer;
    private bool _enabled;

    /// <summary>
    /// The string shown (lower case, as game code and templates name it: a member cannot share the type's name).
    /// Setting it clears <see cref="TextKey"/>, so a score line or a name written by code stays through a language
    /// change; set <see cref="TextKey"/> again to follow the tables. A template (or a clone) that gives both keeps
    /// the key, whatever their order: its text is the key's fallback.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "A member cannot be named after its type.")]
    public string text
    {
        get => _text;
        set
        {
            // An object being built from a template or cloned has its hooks suspended: its text and key are a pair.
            if (_textKey.Length > 0 && !SceneObject.HooksSuspended)
            {
                TextKey = string.Empty;
            }

            Set(ref _text, value ?? string.Empty);
        }
    }

    /// <summary>
    /// The string table key of the text shown ("mainapp.tile.get"); empty shows <see cref="text"/> as given.
    /// While no table has the key, a <see cref="text"/> given before it is shown (a fallback for what appears
    /// before any table is loaded); without one the key itself is shown and logged. Setting <see cref="text"/>
    /// afterwards clears the key.
    /// </summary>
    public string TextKey
    {
        get => _textKey;
        set
        {
            _textKey = value ?? string.Empty;
            Listen(_enabled && _textKey.Length > 0);
            ShowKeyText();
        }
    }

    /// <summary>The font; without one nothing is drawn and the preferred size is zero.</summary>
    public FontAsset? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>Height from ascender to descender, in UI units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(0, value));
    }

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Where the block of lines sits in the rectangle, and how each line is aligned.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Wrap at the sides or run past them.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    /// <summary>Drop lines past the bottom or run past it.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>The lines as laid out by the last rebuild.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <inheritdoc />
    public float MinWidth => 0f;

    /// <inheritdoc />
    public float MinHeight => 0f;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (Metrics() is not { } m)
            {
                return 0f;
            }

            var widest = 0f;
            foreach (var line in _text.Split('\n'))
            {
                widest = Math.Max(widest, Measure(m, line));
            }

            return widest;
        }
    }

    /// <summary>Height of all lines, wrapped at the current width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            if (Metrics() is not { } m || _text.Length == 0)
            {
                return 0f;
            }

            var width = _horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            return BreakLines(m, width).Count * LineHeight(m);
        }
    }

    /// <inheritdoc />
    public float FlexibleWidth => -1f;

    /// <inheritdoc />
    public float FlexibleHeight => -1f;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <summary>Width of a single line of this text's font and size.</summary>
    public float MeasureLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return Metrics() is { } m ? Measure(m, line) : 0f;
    }

    /// <inheritdoc />
    protected override void UpdateGeometry()
    {
        // The glyphs are drawn by the backend from the lines; the renderer keeps no mesh.
        CanvasRenderer.Clear();
        _lines.Clear();
        if (Metrics() is not { } m || _text.Length == 0 || _fontSize <= 0)
        {
            return;
        }

        var r = RectTransform.Rect;
        var wrapWidth = _horizontalOverflow == HorizontalWrapMode.Wrap ? r.Width : float.PositiveInfinity;
        var lines = BreakLines(m, wrapWidth);
        var lineHeight = LineHeight(m);
        var glyphHeight = (float)_fontSize;
        if (_verticalOverflow == VerticalWrapMode.Truncate)
        {
            var fit = lineHeight > 0f ? (int)MathF.Floor((r.Height + 1e-3f) / lineHeight) : lines.Count;
            if (fit < lines.Count)
            {
                lines.RemoveRange(Math.Max(0, fit), lines.Count - Math.Max(0, fit));
            }
        }

        var block = lines.Count * lineHeight;
        var column = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        var top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + (block / 2f),
            _ => r.YMin + block,
        };
        foreach (var line in lines)
        {
            var width = Measure(m, line);
            var left = column switch
            {
                0 => r.XMin,
                1 => r.Center.X - (width / 2f),
                _ => r.XMax - width,
            };
            _lines.Add(new TextLine(line, new Rect(left, top - glyphHeight, width, glyphHeight)));
            top -= lineHeight;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        _enabled = true;
        Listen(_textKey.Length > 0);
        ShowKeyText();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        _enabled = false;
        Listen(false);
    }

    // Only keyed texts listen, and only while enabled: a list that recycles many plain texts costs nothing here.
    private void Listen(bool on)
    {
        if (on && _localizer is null)
        {
            _localizer = Localization.Current;
            _localizer.Changed += ShowKeyText;
        }
        else if (!on && _localizer is not null)
        {
            _localizer.Changed -= ShowKeyText;
            _localizer = null;
        }
    }

    private void ShowKeyText()
    {
        if (_textKey.Length == 0)
        {
            return;
        }

        var localizer = _localizer ?? Localization.Current;
        if (localizer.TryGet(_textKey, out var found))
        {
            Set(ref _text, found);
        }
        else if (_text.Length == 0)
        {
            Set(ref _text, localizer.Get(_textKey));
        }
    }

    private FontMetrics? Metrics() => _font is { IsAlive: true } f ? FontMetrics.For(f) : null;

    private float Scale(FontMetrics m) => _fontSize / (float)m.Height;

    private float LineHeight(FontMetrics m) => (m.Height + m.LineGap) * Scale(m) * _lineSpacing;

    private float Measure(FontMetrics m, string line)
    {
        var units = 0L;
        var previous = -1;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value is not ('\r' or '\n'))
            {
                units += m.Advance(rune.Value) + (previous < 0 ? 0 : m.Kerning(previous, rune.Value));
                previous = rune.Value;
            }
        }

        return units * Scale(m);
    }

    private List<string> BreakLines(FontMetrics m, float width)
    {
        var result = new List<string>();
        var scale = Scale(m);
        foreach (var paragraph in _text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || Measure(m, paragraph) <= width + 1e-3f)
            {
                result.Add(paragraph);
                continue;
            }

            // Code points, their widths and where each starts in the string.
            var codepoints = new List<int>(paragraph.Length);
            var advances = new List<float>(paragraph.Length);
            var kerning = new List<float>(paragraph.Length);
            var offsets = new List<int>(paragraph.Length + 1);
            var offset = 0;
            foreach (var rune in paragraph.EnumerateRunes())
            {
                codepoints.Add(rune.Value);
                advances.Add(m.Advance(rune.Value) * scale);
                kerning.Add(codepoints.Count > 1 ? m.Kerning(codepoints[^2], rune.Value) * scale : 0f);
                offsets.Add(offset);
                offset += rune.Utf16SequenceLength;
            }

            offsets.Add(offset);
            var starts = new int[codepoints.Count + 1];
            var ends = new int[codepoints.Count + 1];
            var count = LineBreaker.Break(CollectionsMarshal.AsSpan(codepoints), CollectionsMarshal.AsSpan(advances), width, starts, ends, CollectionsMarshal.AsSpan(kerning));
            for (var i = 0; i < count; i++)
            {
                result.Add(paragraph[offsets[starts[i]]..offsets[ends[i]]].TrimEnd());
            }
        }

        return result;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
