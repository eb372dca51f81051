namespace Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A run of text in one colour, from the colour mark-up.</summary>
public readonly record struct TextRun(string text, Color color);

/// <summary>
/// A text: font by resource name ("Font/Hahmlet-Medium"), size in canvas units, alignment, colour, and with
/// <see cref="richText"/> the mark-up &lt;color=#RRGGBB&gt;..&lt;/color&gt;. Wraps at the rect's width unless told not to;
/// <see cref="bestFit"/> shrinks the size (down to <see cref="minFontSize"/>) until the text fits.
/// </summary>
public sealed class Label : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public string font { get; set; } = "Font/Hahmlet-Medium";
    public float fontSize { get; set; } = 40;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool richText { get; set; } = true;
    public bool wrap { get; set; } = true;
    public bool bestFit { get; set; }
    public float minFontSize { get; set; } = 10;
    public float maxFontSize { get; set; } = 300;
    /// <summary>Line height as a multiple of the font size's standard 1.2.</summary>
    public float lineSpacing { get; set; } = 1f;

    public Label() => raycastTarget = false;

    /// <summary>The text with mark-up removed.</summary>
    public string plainText => richText ? RichText.Strip(_text) : _text;

    /// <summary>Width the text needs on one line (per explicit line break), in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var runs = Runs(Color.white);
            var lines = TextLayout.Layout(runs, font, fontSize, float.PositiveInfinity, false, TextLayout.Measurer);
            return lines.Count == 0 ? 0 : lines.Max(l => l.width);
        }
    }

    /// <summary>Height the text needs at the rect's width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var lines = TextLayout.Layout(Runs(Color.white), font, fontSize, wrap ? transform.rect.width : float.PositiveInfinity, wrap, TextLayout.Measurer);
            return lines.Count * fontSize * TextLayout.LineHeight * lineSpacing;
        }
    }

    (string text, bool rich, Color color) _runsKey;
    List<TextRun> _runs;

    internal List<TextRun> Runs(Color baseColor)
    {
        var key = (_text, richText, baseColor);
        if (_runs is not null && key == _runsKey) return _runs;
        _runs = richText ? RichText.Parse(_text, baseColor) : new List<TextRun> { new(_text, baseColor) };
        _runsKey = key;
        return _runs;
    }

    protected internal override void Draw(in DrawContext ctx, Rect r)
    {
        if (_text.Length == 0) return;
        var c = EffectiveColor(ctx.alpha);
        if (c.a <= 0) return;
        float pxPerUnit = ctx.scaleFactor * transform.lossyScale.y;
        var runs = Runs(c);
        var measurer = (ITextMeasurer)ctx.renderer ?? TextLayout.Measurer;
        float size = fontSize * pxPerUnit;
        var lines = LayoutAt(runs, size, r, measurer);
        if (bestFit)
        {
            float lo = minFontSize * pxPerUnit, hi = MathF.Min(maxFontSize, fontSize) * pxPerUnit;
            if (!Fits(lines, size, r))
            {
                for (int i = 0; i < 12 && hi - lo > 0.5f; i++)
                {
                    float mid = (lo + hi) / 2;
                    if (Fits(LayoutAt(runs, mid, r, measurer), mid, r)) lo = mid; else hi = mid;
                }
                size = lo;
                lines = LayoutAt(runs, size, r, measurer);
            }
        }
        float lineH = size * TextLayout.LineHeight * lineSpacing;
        float total = lines.Count * lineH;
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float y = v switch { 0 => r.y, 1 => r.y + (r.height - total) / 2, _ => r.yMax - total };
        foreach (var line in lines)
        {
            float x = h switch { 0 => r.x, 1 => r.x + (r.width - line.width) / 2, _ => r.xMax - line.width };
            foreach (var seg in line.segments)
            {
                if (seg.color.a > 0 && seg.text.Length > 0) ctx.renderer.DrawText(seg.text, new Vector2(x + seg.x, y + (lineH - size) / 2), font, size, seg.color);
            }
            y += lineH;
        }
    }

    // The last layout is kept: most labels draw the same text at the same size every frame.
    (string text, string font, float size, float width, bool wrap, Color color, ITextMeasurer m) _cacheKey;
    List<TextLayout.LaidLine> _cacheLines;

    List<TextLayout.LaidLine> LayoutAt(List<TextRun> runs, float size, Rect r, ITextMeasurer m)
    {
        float width = wrap ? r.width : float.PositiveInfinity;
        var key = (_text, font, size, width, wrap, runs.Count > 0 ? runs[0].color : default, m);
        if (_cacheLines is not null && key == _cacheKey && RunsKeyMatch(runs)) return _cacheLines;
        _cacheLines = TextLayout.Layout(runs, font, size, width, wrap, m);
        _cacheKey = key;
        _cacheRunsColors = runs.Select(x => x.color).ToArray();
        return _cacheLines;
    }

    Color[] _cacheRunsColors;
    bool RunsKeyMatch(List<TextRun> runs)
    {
        if (_cacheRunsColors is null || _cacheRunsColors.Length != runs.Count) return false;
        for (int i = 0; i < runs.Count; i++) if (_cacheRunsColors[i] != runs[i].color) return false;
        return true;
    }

    bool Fits(List<TextLayout.LaidLine> lines, float size, Rect r) =>
        lines.Count * size * TextLayout.LineHeight * lineSpacing <= r.height + 0.5f && lines.All(l => l.width <= r.width + 0.5f);
}

/// <summary>The colour mark-up: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or a colour name, closed by &lt;/color&gt;; tags nest.
/// A tag that does not parse, or a closing tag with nothing open, shows as literal text; an unclosed tag colours to the end.
/// &lt;noparse&gt;..&lt;/noparse&gt; is shown as written (see <see cref="Escape"/>).</summary>
public static class RichText
{
    static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = new Color(0, 0.5f, 0),
        ["blue"] = Color.blue, ["yellow"] = new Color(1, 1, 0), ["grey"] = Color.gray, ["gray"] = Color.gray,
        ["orange"] = new Color(1, 0.647f, 0), ["lime"] = Color.green,
    };

    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<Color>();
        var cur = baseColor;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && string.CompareOrdinal(text, i, NoParseOpen, 0, NoParseOpen.Length) == 0)
            {
                // Everything up to </noparse> is literal text.
                int start = i + NoParseOpen.Length;
                int end = text.IndexOf(NoParseClose, start, StringComparison.Ordinal);
                if (end < 0) end = text.Length;
                sb.Append(text, start, end - start);
                i = Math.Min(text.Length, end + NoParseClose.Length);
                continue;
            }
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > 0)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var val = tag[6..].Trim().Trim('"').ToString();
                        if (TryColor(val, out var col))
                        {
                            Flush(runs, sb, cur);
                            stack.Push(cur);
                            col.a *= baseColor.a;
                            cur = col;
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush(runs, sb, cur);
                        cur = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(runs, sb, cur);
        return runs;
    }

    const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    /// <summary>Makes text from outside (a player's name, a server message) show exactly as written, mark-up included.</summary>
    public static string Escape(string text) => string.IsNullOrEmpty(text) || !text.Contains('<') ? text ?? "" : text.Replace("<", NoParseOpen + "<" + NoParseClose);

    static bool TryColor(string v, out Color c)
    {
        if (v.StartsWith('#')) return Color.TryParseHex(v, out c);
        return s_names.TryGetValue(v, out c);
    }

    static void Flush(List<TextRun> runs, System.Text.StringBuilder sb, Color c)
    {
        if (sb.Length == 0) return;
        runs.Add(new TextRun(sb.ToString(), c));
        sb.Clear();
    }

    /// <summary>The text as shown, without the mark-up that parses.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white).Select(r => r.text));
}
