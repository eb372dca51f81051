using System.Text;

namespace Platform;

/// <summary>Measures text widths in pixels for a font and size. The desktop renderer measures with its real fonts.</summary>
public interface ITextMeasurer
{
    float MeasureText(string text, string font, float size);
}

/// <summary>Width estimates for when no window exists: wide (CJK) characters one em, Latin about half an em.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public float MeasureText(string text, string font, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float w = 0;
        foreach (var ch in text) w += CharWidth(ch);
        return w * size;
    }

    internal static float CharWidth(char ch)
    {
        if (TextLayout.IsWide(ch)) return 1f;
        if (ch == ' ') return 0.28f;
        if (ch is 'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|') return 0.25f;
        if (ch is 'm' or 'w' or 'M' or 'W') return 0.8f;
        if (char.IsUpper(ch)) return 0.64f;
        if (char.IsDigit(ch)) return 0.56f;
        return 0.52f;
    }
}

/// <summary>Breaks coloured runs into lines: at spaces, between wide characters, at explicit line breaks, and inside a word longer than the line.
/// East Asian rules hold at every break: closing punctuation (。、，）」...) never starts a line and an opening bracket
/// (（「...) never ends one.</summary>
public static class TextLayout
{
    /// <summary>Line height per unit of font size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>The measurer used where no renderer is at hand (layout queries such as preferredWidth).</summary>
    public static ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    public sealed class Segment
    {
        public string text;
        public Color color;
        public float x, width;
    }

    public sealed class LaidLine
    {
        public readonly List<Segment> segments = new();
        public float width;
    }

    internal static bool IsWide(char c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) ||
        (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6);

    /// <summary>Characters that may not begin a line (closing brackets and CJK punctuation).</summary>
    public const string NoStartChars = "。、，．：；！？）」』】〕〉》］｝〗〙〟’”・ー〜～ゝゞヽヾ々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ%,.:;!?)]}";
    /// <summary>Characters that may not end a line (opening brackets).</summary>
    public const string NoEndChars = "（「『【〔〈《［｛〖〘〝‘“([{";

    internal static bool IsNoStart(char c) => NoStartChars.IndexOf(c) >= 0;
    internal static bool IsNoEnd(char c) => NoEndChars.IndexOf(c) >= 0;

    readonly record struct Piece(string text, Color color);

    sealed class Token
    {
        public readonly List<Piece> pieces = new();
        public bool breakAfter;
        public bool endsWithSpace;
    }

    public static List<LaidLine> Layout(List<TextRun> runs, string font, float size, float maxWidth, bool wrap, ITextMeasurer m)
    {
        m ??= Measurer;
        var tokens = Tokenize(runs);
        var lines = new List<LaidLine>();
        var line = new LaidLine();
        float x = 0;
        foreach (var tok in tokens)
        {
            float tw = 0;
            foreach (var p in tok.pieces) tw += m.MeasureText(p.text, font, size);
            float twNoSpace = tok.endsWithSpace ? tw - m.MeasureText(" ", font, size) : tw;
            if (wrap && line.segments.Count > 0 && x + twNoSpace > maxWidth)
            {
                Finish(line, font, size, m); lines.Add(line);
                line = new LaidLine(); x = 0;
            }
            if (wrap && x == 0 && twNoSpace > maxWidth && tok.pieces.Sum(p => p.text.Length) > 1)
            {
                // A word longer than the line: break it between characters.
                foreach (var p in tok.pieces)
                    foreach (var ch in p.text)
                    {
                        var s = ch.ToString();
                        float cw = m.MeasureText(s, font, size);
                        if (line.segments.Count > 0 && x + cw > maxWidth && ch != ' ')
                        {
                            Finish(line, font, size, m); lines.Add(line);
                            line = new LaidLine(); x = 0;
                        }
                        Add(line, s, p.color, x, cw);
                        x += cw;
                    }
            }
            else
            {
                foreach (var p in tok.pieces)
                {
                    float pw = m.MeasureText(p.text, font, size);
                    Add(line, p.text, p.color, x, pw);
                    x += pw;
                }
            }
            if (tok.breakAfter)
            {
                Finish(line, font, size, m); lines.Add(line);
                line = new LaidLine(); x = 0;
            }
        }
        if (line.segments.Count > 0) { Finish(line, font, size, m); lines.Add(line); }
        return lines;
    }

    static void Add(LaidLine line, string text, Color color, float x, float w)
    {
        if (line.segments.Count > 0)
        {
            var last = line.segments[^1];
            if (last.color == color && MathF.Abs(last.x + last.width - x) < 0.01f)
            {
                last.text += text;
                last.width += w;
                return;
            }
        }
        line.segments.Add(new Segment { text = text, color = color, x = x, width = w });
    }

    static void Finish(LaidLine line, string font, float size, ITextMeasurer m)
    {
        if (line.segments.Count == 0) { line.width = 0; return; }
        var last = line.segments[^1];
        var trimmed = last.text.TrimEnd(' ');
        if (trimmed.Length != last.text.Length)
        {
            last.text = trimmed;
            last.width = m.MeasureText(trimmed, font, size);
        }
        line.width = last.x + last.width;
    }

    static List<Token> Tokenize(List<TextRun> runs)
    {
        var tokens = new List<Token>();
        var tok = new Token();
        var sb = new StringBuilder();
        Color color = default;
        void FlushPiece()
        {
            if (sb.Length > 0) { tok.pieces.Add(new Piece(sb.ToString(), color)); sb.Clear(); }
        }
        void EndToken(bool brk)
        {
            FlushPiece();
            if (tok.pieces.Count > 0 || brk)
            {
                tok.breakAfter = brk;
                tokens.Add(tok);
                tok = new Token();
            }
        }
        // an opening bracket waits for what follows it, so the two stay on one line
        bool glue = false;
        foreach (var run in runs)
        {
            color = run.color;
            foreach (var ch in run.text)
            {
                if (ch == '\r') continue;
                if (ch == '\n') { glue = false; EndToken(true); continue; }
                if (IsNoStart(ch) && sb.Length == 0 && tok.pieces.Count == 0 && !glue && tokens.Count > 0 && !tokens[^1].breakAfter && !tokens[^1].endsWithSpace)
                {
                    // closing punctuation never starts a line: it joins the token before it
                    tokens[^1].pieces.Add(new Piece(ch.ToString(), color));
                    continue;
                }
                if (IsNoEnd(ch) && (IsWide(ch) || sb.Length == 0))
                {
                    if (!glue) EndToken(false);
                    sb.Append(ch);
                    glue = true;
                    continue;
                }
                if (IsWide(ch))
                {
                    if (IsNoStart(ch)) { sb.Append(ch); EndToken(false); glue = false; continue; }
                    if (!glue) EndToken(false);
                    glue = false;
                    sb.Append(ch);
                    EndToken(false);
                    continue;
                }
                glue = false;
                sb.Append(ch);
                if (ch == ' ') { tok.endsWithSpace = true; EndToken(false); }
            }
            FlushPiece();
        }
        EndToken(false);
        return tokens;
    }
}
