using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;

namespace Shimmora.Engine.UI;

/// <summary>
/// A string drawn in the rectangle: Korean and English, "\n" line breaks, wrapping at the width
/// (at spaces; inside a word only when it alone is wider than a line), alignment, line spacing, and
/// optionally shrinking to fit (<see cref="BestFit"/>). One quad per character over the font's glyph atlas, in the rectangle's
/// space, so the text follows the object's scale, rotation and mirroring. The layout is kept until the
/// string, the size or the rectangle change, so a steady frame allocates nothing.
/// </summary>
public sealed class Text : Graphic
{
    // best fit tries sizes this far apart, from the largest down
    private const float FitStep = 1f;

    private readonly TextLayout _layout = new();
    private TextLayout? _probe;
    private string _value = "";
    private Font? _font;

    // what the layout was built from
    private bool _built;
    private string _builtValue = "";
    private Font? _builtFont;
    private float _builtSize;
    private Rect _builtRect;
    private TextAnchor _builtAlignment;
    private float _builtSpacing;
    private HorizontalWrapMode _builtHorizontal;
    private VerticalWrapMode _builtVertical;
    private bool _builtBestFit;
    private float _builtMinSize;
    private int _builtMaxLines;
    private int _layoutVersion;

    // glyph quads of the layout for one raster size
    private GlyphQuad[] _quads = [];
    private int _quadCount;
    private int _quadPixelSize = -1;
    private int _quadLayoutVersion = -1;

    public Text() => Color = new Color(0.196f, 0.196f, 0.196f, 1f);

    /// <summary>The string shown; null reads as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The font; <see cref="Rendering.Font.Default"/> unless set (null sets it back).</summary>
    public Font Font
    {
        get => _font ?? Font.Default;
        set => _font = value;
    }

    /// <summary>Size of an em, in the rectangle's units; with <see cref="BestFit"/>, the largest size.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>
    /// Shrinks the text, from <see cref="FontSize"/> down to <see cref="MinFontSize"/>, to the largest
    /// size at which it lies whole in the rectangle within <see cref="MaxLineCount"/> lines without a word
    /// broken; when a word breaks at every size that fits, the largest size that fits; when nothing
    /// fits, the smallest size (then the vertical overflow mode decides what shows).
    /// </summary>
    public bool BestFit { get; set; }

    /// <summary>The smallest size <see cref="BestFit"/> shrinks to.</summary>
    public float MinFontSize { get; set; } = 10f;

    /// <summary>Most lines a fitted text may take (<see cref="BestFit"/>, <see cref="Fits"/>); 0 for no limit.</summary>
    public int MaxLineCount { get; set; }

    /// <summary>The size the text is laid out at: <see cref="FontSize"/>, or the size best fit chose.</summary>
    public float ResolvedFontSize => Layout.FontSize;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Baseline-to-baseline distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float PreferredWidth => Layout.PreferredWidth;

    /// <summary>Height of every line as wrapped at the current width.</summary>
    public float PreferredHeight => Layout.PreferredHeight;

    /// <summary>The layout for the current string and rectangle (built on demand).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>
    /// Whether <paramref name="value"/> would lie whole in the rectangle (and within
    /// <see cref="MaxLineCount"/> lines) at the smallest size this text may take: <see cref="MinFontSize"/>
    /// with <see cref="BestFit"/>, else <see cref="FontSize"/>. The shown layout is not touched.
    /// </summary>
    public bool Fits(string? value)
    {
        _probe ??= new TextLayout();
        var size = BestFit ? MathF.Min(MinFontSize, FontSize) : FontSize;
        _probe.Build(value ?? "", Font, size, RectTransform.Rect, Alignment, LineSpacing, HorizontalOverflow, VerticalOverflow);
        return Whole(_probe);
    }

    /// <summary>Index of the caret drawn by an input field; -1 for none.</summary>
    internal int CaretIndex { get; set; } = -1;

    internal bool CaretVisible { get; set; }

    internal float CaretWidth { get; set; } = 2f;

    private void EnsureLayout()
    {
        var font = Font;
        var rect = RectTransform.Rect;
        if (_built
            && string.Equals(_builtValue, _value, StringComparison.Ordinal)
            && ReferenceEquals(_builtFont, font)
            && _builtSize == FontSize
            && _builtRect == rect
            && _builtAlignment == Alignment
            && _builtSpacing == LineSpacing
            && _builtHorizontal == HorizontalOverflow
            && _builtVertical == VerticalOverflow
            && _builtBestFit == BestFit
            && _builtMinSize == MinFontSize
            && _builtMaxLines == MaxLineCount)
            return;
        if (BestFit)
            Fit(font, rect);
        else
            _layout.Build(_value, font, FontSize, rect, Alignment, LineSpacing, HorizontalOverflow, VerticalOverflow);
        _built = true;
        _builtValue = _value;
        _builtFont = font;
        _builtSize = FontSize;
        _builtRect = rect;
        _builtAlignment = Alignment;
        _builtSpacing = LineSpacing;
        _builtHorizontal = HorizontalOverflow;
        _builtVertical = VerticalOverflow;
        _builtBestFit = BestFit;
        _builtMinSize = MinFontSize;
        _builtMaxLines = MaxLineCount;
        _layoutVersion++;
    }

    /// <summary>Lays the text out at the size <see cref="BestFit"/> chooses.</summary>
    private void Fit(Font font, Rect rect)
    {
        var min = MathF.Min(MinFontSize, FontSize);
        var chosen = min;
        var found = false;
        var laidOut = float.NaN;
        for (var size = FontSize; ; size = MathF.Max(min, size - FitStep))
        {
            _layout.Build(_value, font, size, rect, Alignment, LineSpacing, HorizontalOverflow, VerticalOverflow);
            laidOut = size;
            if (Whole(_layout))
            {
                // a smaller size may keep every word whole; the first size that fits at all is the fallback
                if (_layout.BrokenWordCount == 0)
                    return;
                if (!found)
                {
                    found = true;
                    chosen = size;
                }
            }
            if (size <= min)
                break;
        }
        if (laidOut != chosen)
            _layout.Build(_value, font, chosen, rect, Alignment, LineSpacing, HorizontalOverflow, VerticalOverflow);
    }

    private bool Whole(TextLayout layout) => !layout.Overflows && (MaxLineCount <= 0 || layout.LineCount <= MaxLineCount);

    protected internal override void Populate(in UIDrawContext context)
    {
        EnsureLayout();
        var m = context.ToTarget;
        // pixels per unit on the target, along the longer axis
        var scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        var pixelSize = Font.PixelSizeFor(_layout.FontSize * scale);
        if (pixelSize != _quadPixelSize || _quadLayoutVersion != _layoutVersion)
            ResolveQuads(pixelSize);

        var color = Color;
        for (var i = 0; i < _quadCount; i++)
        {
            ref readonly var quad = ref _quads[i];
            context.AddQuad(quad.Texture, quad.Source, quad.Local, color);
        }

        if (CaretIndex >= 0 && CaretVisible)
        {
            var at = _layout.GetCaretPosition(CaretIndex);
            var caret = new Rect(at.X - (CaretWidth / 2f), at.Y - _layout.Descent, CaretWidth, _layout.Ascent + _layout.Descent);
            context.AddQuad(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), caret, color);
        }
    }

    private void ResolveQuads(int pixelSize)
    {
        var font = _builtFont!;
        var glyphs = _layout.Glyphs;
        if (_quads.Length < glyphs.Length)
            _quads = new GlyphQuad[Math.Max(glyphs.Length, _quads.Length * 2)];
        var k = _layout.FontSize / pixelSize;
        var count = 0;
        foreach (ref readonly var placed in glyphs)
        {
            if (placed.Line >= _layout.VisibleLineCount)
                break;
            var glyph = font.GetGlyph(placed.Codepoint, pixelSize);
            if (glyph.Texture is null)
                continue;
            var w = glyph.Source.Width * k;
            var h = glyph.Source.Height * k;
            var top = placed.Baseline + (glyph.Top * k);
            _quads[count++] = new GlyphQuad(glyph.Texture, glyph.Source, new Rect(placed.X + (glyph.Left * k), top - h, w, h));
        }
        // drop textures no longer shown, so that an old atlas page is not kept alive here
        Array.Clear(_quads, count, _quadCount > count ? _quadCount - count : 0);
        _quadCount = count;
        _quadPixelSize = pixelSize;
        _quadLayoutVersion = _layoutVersion;
    }

    private readonly record struct GlyphQuad(Texture2D Texture, Rect Source, Rect Local);
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What a line wider than the rectangle does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks onto the next line.</summary>
    Wrap,

    /// <summary>Runs past the rectangle's side.</summary>
    Overflow,
}

/// <summary>What lines below the rectangle do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Only lines that fit are drawn (the first always is).</summary>
    Truncate,

    /// <summary>Every line is drawn, past the rectangle's edge.</summary>
    Overflow,
}
