using System.Numerics;
using System.Text;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Rendering;

/// <summary>
/// Lays a string out in a rectangle (the text's own space: units, y up): lines broken at "\n" and,
/// when wrapping, at the last space that still fits — a word wider than the line is broken between
/// its characters, so Korean breaks between syllables — aligned horizontally and vertically. Keeps
/// its buffers between builds, so laying out again allocates nothing once they are large enough.
/// </summary>
public sealed class TextLayout
{
    private const float Epsilon = 0.01f;
    private const int Continuation = -1;

    private GlyphPlacement[] _glyphs = new GlyphPlacement[16];
    private TextLine[] _lines = new TextLine[4];
    private int[] _codepoints = [];
    private float[] _advances = [];
    private float[] _caretX = [];
    private int[] _caretLine = [];

    /// <summary>The drawable characters, in string order, with their pen positions.</summary>
    public ReadOnlySpan<GlyphPlacement> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public int GlyphCount { get; private set; }

    /// <summary>Every line, including those cut off by truncation (see <see cref="VisibleLineCount"/>).</summary>
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, LineCount);

    public int LineCount { get; private set; }

    /// <summary>Lines that are drawn: all of them, or those that fit the height when truncating (at least one).</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>Length of the laid out string.</summary>
    public int Length { get; private set; }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines as wrapped at the rectangle's width.</summary>
    public float PreferredHeight { get; private set; }

    public float Ascent { get; private set; }

    public float Descent { get; private set; }

    /// <summary>Baseline to baseline, line spacing included.</summary>
    public float LineStep { get; private set; }

    public float FontSize { get; private set; }

    /// <summary>Lines broken inside a word (a word, or a run without spaces, wider than the line).</summary>
    public int BrokenWordCount { get; private set; }

    /// <summary>Some line runs past the rectangle: below its bottom, or past its side (a line that does
    /// not wrap, a single character wider than the rectangle, or more than one space hanging past it).</summary>
    public bool Overflows { get; private set; }

    public void Build(string text, Font font, float fontSize, Rect rect, TextAnchor alignment, float lineSpacing,
        HorizontalWrapMode horizontal, VerticalWrapMode vertical)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        var n = text.Length;
        Length = n;
        FontSize = fontSize;
        Ascent = font.Ascent * fontSize;
        Descent = font.Descent * fontSize;
        LineStep = font.LineHeight * fontSize * lineSpacing;
        GlyphCount = 0;
        LineCount = 0;
        PreferredWidth = 0;
        BrokenWordCount = 0;
        Overflows = false;
        Reserve(n);
        Measure(text, font, fontSize);

        var maxWidth = horizontal == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        var column = Column(alignment);
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
                end = n;
            PreferredWidth = MathF.Max(PreferredWidth, TrimmedWidth(start, end));
            WrapParagraph(start, end, maxWidth, rect, column);
            if (end == n)
                break;
            start = end + 1;
        }

        PreferredHeight = BlockHeight(LineCount);
        Overflows |= PreferredHeight > rect.Height + Epsilon;
        var visible = LineCount;
        if (vertical == VerticalWrapMode.Truncate)
        {
            // the first line always shows, so that a text in a box too small is still readable
            while (visible > 1 && BlockHeight(visible) > rect.Height + Epsilon)
                visible--;
        }
        VisibleLineCount = visible;

        var block = BlockHeight(visible);
        var top = Row(alignment) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (block / 2f),
            _ => rect.Y + block,
        };
        for (var k = 0; k < LineCount; k++)
        {
            ref var line = ref _lines[k];
            line.Baseline = top - Ascent - (k * LineStep);
            Place(k, line);
        }
    }

    /// <summary>Where the caret stands before the character at <paramref name="index"/>: the pen's x and the line's baseline.</summary>
    public Vector2 GetCaretPosition(int index)
    {
        if (LineCount == 0)
            return Vector2.Zero;
        index = Math.Clamp(index, 0, Length);
        return new Vector2(_caretX[index], _lines[_caretLine[index]].Baseline);
    }

    /// <summary>The caret index nearest to a point of the text's space.</summary>
    public int GetIndexAt(Vector2 point)
    {
        if (LineCount == 0)
            return 0;
        var best = 0;
        var bestDistance = float.MaxValue;
        var middle = (Ascent - Descent) / 2f;
        for (var k = 0; k < LineCount; k++)
        {
            var distance = MathF.Abs(point.Y - (_lines[k].Baseline + middle));
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = k;
            }
        }
        var chosen = _lines[best];
        var index = chosen.Start;
        bestDistance = float.MaxValue;
        for (var i = chosen.Start; i <= chosen.End; i++)
        {
            if ((i < Length && _codepoints[i] == Continuation) || _caretLine[i] != best)
                continue;
            var distance = MathF.Abs(point.X - _caretX[i]);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                index = i;
            }
        }
        return index;
    }

    private void Reserve(int n)
    {
        if (_codepoints.Length >= n + 1)
            return;
        var size = Math.Max(n + 1, _codepoints.Length * 2);
        _codepoints = new int[size];
        _advances = new float[size];
        _caretX = new float[size];
        _caretLine = new int[size];
    }

    private void Measure(string text, Font font, float fontSize)
    {
        for (var i = 0; i < text.Length;)
        {
            var c = text[i];
            if (c is '\n' or '\r')
            {
                _codepoints[i] = c;
                _advances[i] = 0;
                i++;
                continue;
            }
            // a lone surrogate reads as the replacement character
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var consumed);
            _codepoints[i] = rune.Value;
            _advances[i] = IsControl(rune.Value) ? 0f : font.GetAdvance(rune.Value) * fontSize;
            if (consumed == 2)
            {
                _codepoints[i + 1] = Continuation;
                _advances[i + 1] = 0;
            }
            i += Math.Max(consumed, 1);
        }
    }

    private void WrapParagraph(int start, int end, float maxWidth, Rect rect, float column)
    {
        var lineStart = start;
        var x = 0f;
        var breakAt = -1;
        for (var i = start; i < end;)
        {
            var cp = _codepoints[i];
            var length = i + 1 < end && _codepoints[i + 1] == Continuation ? 2 : 1;
            if (IsSpace(cp))
            {
                // spaces may hang past the edge; the line breaks after them
                x += _advances[i];
                i += length;
                breakAt = i;
                continue;
            }
            if (x + _advances[i] > maxWidth + Epsilon && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    AddLine(lineStart, breakAt, rect, column);
                    lineStart = breakAt;
                    x = Sum(breakAt, i);
                }
                else
                {
                    AddLine(lineStart, i, rect, column);
                    BrokenWordCount++;
                    lineStart = i;
                    x = 0f;
                }
                breakAt = -1;
                continue;
            }
            x += _advances[i];
            i += length;
        }
        AddLine(lineStart, end, rect, column);
    }

    private void AddLine(int start, int end, Rect rect, float column)
    {
        if (LineCount == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        var width = TrimmedWidth(start, end);
        // one space may hang past the edge where the line breaks; more, like a line too wide, run past it
        var hanging = Sum(start, end);
        if (end > start && IsSpace(_codepoints[end - 1]))
            hanging -= _advances[end - 1];
        Overflows |= MathF.Max(width, hanging) > rect.Width + Epsilon;
        _lines[LineCount++] = new TextLine
        {
            Start = start,
            End = end,
            Width = width,
            X = rect.X + (column * (rect.Width - width)),
        };
    }

    private void Place(int k, in TextLine line)
    {
        var x = line.X;
        for (var i = line.Start; i < line.End; i++)
        {
            var cp = _codepoints[i];
            _caretX[i] = x;
            _caretLine[i] = k;
            if (cp == Continuation)
                continue;
            if (!IsSpace(cp) && !IsControl(cp))
            {
                if (GlyphCount == _glyphs.Length)
                    Array.Resize(ref _glyphs, _glyphs.Length * 2);
                _glyphs[GlyphCount++] = new GlyphPlacement { Codepoint = cp, Index = i, Line = k, X = x, Baseline = line.Baseline };
            }
            x += _advances[i];
        }
        // a wrapped line's end is the next line's start, which overwrites this
        _caretX[line.End] = x;
        _caretLine[line.End] = k;
    }

    private float TrimmedWidth(int start, int end)
    {
        var trimmed = end;
        while (trimmed > start && (IsSpace(_codepoints[trimmed - 1]) || _codepoints[trimmed - 1] == '\r'))
            trimmed--;
        return Sum(start, trimmed);
    }

    private float Sum(int start, int end)
    {
        var sum = 0f;
        for (var i = start; i < end; i++)
            sum += _advances[i];
        return sum;
    }

    private float BlockHeight(int lines) => lines == 0 ? 0f : ((lines - 1) * LineStep) + Ascent + Descent;

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    private static bool IsControl(int cp) => cp < 0x20 || cp is >= 0x7F and <= 0x9F;

    private static float Column(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        _ => 1f,
    };

    private static int Row(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
        _ => 2,
    };
}

/// <summary>One drawable character: its code point, its index in the string, its line and its pen
/// position at the baseline (the text's space).</summary>
public struct GlyphPlacement
{
    public int Codepoint;
    public int Index;
    public int Line;
    public float X;
    public float Baseline;
}

/// <summary>One line: the string range [Start, End) it shows (End excludes the "\n"), where it starts,
/// its width without trailing spaces, and its baseline.</summary>
public struct TextLine
{
    public int Start;
    public int End;
    public float X;
    public float Width;
    public float Baseline;
}
