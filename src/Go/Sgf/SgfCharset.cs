using System.Text;

namespace Go;

/// <summary>
/// Turns the bytes of an SGF file into text; never throws on content. Files declare their charset with CA (often
/// wrongly or not at all), so the order is: byte-order mark, UTF-16 without a mark, the declared CA, strict
/// UTF-8, then a guess among the East Asian code pages and Windows-1252. A CA naming a charset this reader
/// cannot decode (UTF-7, an unknown name) is read as that best guess, with a note.
/// </summary>
public static class SgfCharset
{
    static SgfCharset()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    // Frequent characters of Chinese (both scripts), Japanese and Korean text and of Go commentary: a wrong
    // code page turns the same bytes into rare characters, so counting these tells the right one.
    static readonly HashSet<char> CommonHan = new(
        "的一是不了在人有我他这个们中来上大为和国地到以说时要就出会可也你对生能而子那得于着下自之年过发后作里用道行所然家种事成方多经么去法学如都同现当没动面起看定天分还进好小部其些主样理心本前开但因只从想实日者意无力与长把机十第此已工使情明性知全三又关点正业外将两高间由问很最重并物手应向头文体相见被利什二等或新己身果加月话合回特代内信表化给位次度门常先通原东提立及比解水名真论处走义各入几口认条平系气题活更别打变四总何数安少才结反受目太量再感建做接必场件这個們來為國說時會對於著過發後裡動麼學現當沒還進從實與長機開點業將兩間問關應頭體見係條氣題變總數結設黑白死活劫打吃提斷連長扳立虛跳尖擋撲眼目碁手番勝負中押局盤劫黒勝戦碁石眼形筋先後番手段攻守打掛断"
        + "黑白先手后死活劫断连长扳立跳尖挡扑眼目胜负局盘杀攻正解失败变化");

    static readonly HashSet<char> CommonHangul = new(
        "이가다는의에고하지기서로를을한사도수나리자대어국인보시일아그게요있것없정해내거전들면우주만제오소상부라니문여무성신세구미원계동장경관회중비실합때되었습니까저희백흑돌집승패수순선후잡살패착바둑기원단급국전대국보기흐름형세좋나쁨");

    /// <summary>Decodes <paramref name="bytes"/>, dropping the notes.</summary>
    public static string Decode(byte[] bytes) => Decode(bytes, null);

    /// <summary>Decodes <paramref name="bytes"/>; every guess or replacement is added to <paramref name="notes"/> (may be null).</summary>
    public static string Decode(byte[] bytes, List<string> notes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        notes ??= new List<string>();
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            return Strict(new UTF8Encoding(false, true), bytes, 3, "UTF-8", notes);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE)
            return Strict(new UnicodeEncoding(false, false, true), bytes, 2, "UTF-16LE", notes);
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF)
            return Strict(new UnicodeEncoding(true, false, true), bytes, 2, "UTF-16BE", notes);

        var utf16 = GuessUtf16(bytes);
        if (utf16 != null)
        {
            notes.Add($"decoded as {utf16.WebName} (no byte-order mark)");
            return Strict(utf16, bytes, 0, utf16.WebName, notes);
        }

        var declared = DeclaredCharset(bytes);
        if (declared != null)
        {
            var enc = ForCharset(declared);
            if (enc is UnicodeEncoding or UTF32Encoding)
            {
                notes.Add($"declared CA[{declared}] but the bytes are not UTF-16: CA ignored");
                enc = null;
            }
            else if (enc != null)
            {
                // Multi-byte UTF-8 is almost never valid by chance, while the double-byte code pages accept
                // nearly any byte pairs (and would swallow a closing bracket): valid UTF-8 wins over a legacy CA.
                if (!IsUtf8(enc) && HasNonAscii(bytes) && TryStrict(new UTF8Encoding(false, true), bytes, out var utf))
                {
                    notes.Add($"declared CA[{declared}] does not fit the bytes; decoded as UTF-8");
                    return utf;
                }
                if (TryStrict(enc, bytes, out var text)) return text;
                // Editors often keep the CA of a template while saving in the local code page.
                var other = Guess(bytes);
                if (other.CodePage != enc.CodePage && TryStrict(other, bytes, out text))
                {
                    notes.Add($"declared CA[{declared}] does not fit the bytes; decoded as {other.WebName}");
                    return text;
                }
                notes.Add($"bytes invalid in declared CA[{declared}] were replaced");
                return Lenient(enc, bytes);
            }
            else
            {
                var best = TryStrict(new UTF8Encoding(false, true), bytes, out var asUtf8) ? null : Guess(bytes);
                notes.Add($"unknown or unsupported charset CA[{Clip(declared)}]: read as {(best == null ? "utf-8" : best.WebName)}");
                return best == null ? asUtf8 : Lenient(best, bytes);
            }
        }

        if (TryStrict(new UTF8Encoding(false, true), bytes, out var utf8)) return utf8;

        var guess = Guess(bytes);
        notes.Add($"not UTF-8 and no usable CA: decoded as {guess.WebName}");
        return Lenient(guess, bytes);
    }

    /// <summary>
    /// The value of the first CA property in the first 64 KB (the name and the value are ASCII whatever the
    /// rest of the file is): "CA", optional white space, "[", up to 40 characters, "]". Null when there is none.
    /// </summary>
    public static string DeclaredCharset(byte[] bytes)
    {
        var span = bytes.AsSpan(0, Math.Min(bytes.Length, 64 * 1024));
        int from = 0;
        while (true)
        {
            int at = span[from..].IndexOf("CA"u8);
            if (at < 0) return null;
            at += from;
            int i = at + 2;
            while (i < span.Length && (span[i] == ' ' || span[i] == '\t' || span[i] == '\r' || span[i] == '\n')) i++;
            if (i < span.Length && span[i] == '[')
            {
                int end = span[(i + 1)..].IndexOf((byte)']');
                if (end >= 1 && end <= 40 && span.Slice(i + 1, end).IndexOf((byte)'[') < 0)
                {
                    var value = Encoding.Latin1.GetString(span.Slice(i + 1, end)).Trim();
                    if (value.Length > 0) return value;
                }
            }
            from = at + 2;
        }
    }

    static string Clip(string s) => s.Length <= 40 ? s : s.Substring(0, 40) + "...";

    /// <summary>The encoding for an SGF CA value, or null when unknown.</summary>
    public static Encoding ForCharset(string name)
    {
        var n = name.Trim().ToLowerInvariant().Replace("_", "-");
        string alias = n switch
        {
            "utf8" => "utf-8",
            "euckr" or "euc-kr" or "cp949" or "ks-c-5601-1987" or "uhc" or "windows-949" => "ks_c_5601-1987",
            "gb2312" or "euc-cn" or "gbk" or "cp936" or "windows-936" => "gbk",
            "big5" or "big-5" or "cp950" => "big5",
            "sjis" or "shift-jis" or "shiftjis" or "cp932" or "windows-31j" or "ms932" => "shift_jis",
            "latin1" or "latin-1" or "iso8859-1" => "iso-8859-1",
            "utf-16" => "utf-16",
            _ => n,
        };
        // UTF-7 can smuggle markup past a reader as "+...-" runs and .NET no longer decodes it: no charset here.
        if (alias is "utf-7" or "utf7" or "unicode-1-1-utf-7" or "csunicode11utf7") return null;
        try
        {
            var enc = Encoding.GetEncoding(alias);
            if (alias == "utf-8") return new UTF8Encoding(false, true);
            return enc;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    static bool IsUtf8(Encoding e) => e.CodePage == 65001;

    static bool HasNonAscii(byte[] b) => b.AsSpan().IndexOfAnyInRange((byte)0x80, (byte)0xFF) >= 0;

    static string Strict(Encoding enc, byte[] bytes, int offset, string label, List<string> notes)
    {
        var strict = (Encoding)enc.Clone();
        strict.DecoderFallback = DecoderFallback.ExceptionFallback;
        try
        {
            return strict.GetString(bytes, offset, bytes.Length - offset);
        }
        catch (DecoderFallbackException)
        {
            notes.Add($"bytes invalid in {label} were replaced");
            var lenient = (Encoding)enc.Clone();
            lenient.DecoderFallback = DecoderFallback.ReplacementFallback;
            return lenient.GetString(bytes, offset, bytes.Length - offset);
        }
    }

    static bool TryStrict(Encoding enc, byte[] bytes, out string text)
    {
        // UTF-8, the common case, is checked without an exception for the files that are not.
        if (enc.CodePage == 65001)
        {
            text = System.Text.Unicode.Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : null;
            return text != null;
        }
        var strict = (Encoding)enc.Clone();
        strict.DecoderFallback = DecoderFallback.ExceptionFallback;
        try
        {
            text = strict.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = null;
            return false;
        }
    }

    static string Lenient(Encoding enc, byte[] bytes)
    {
        var lenient = (Encoding)enc.Clone();
        lenient.DecoderFallback = DecoderFallback.ReplacementFallback;
        return lenient.GetString(bytes);
    }

    /// <summary>An SGF file is mostly ASCII, so UTF-16 shows as a zero in every other byte.</summary>
    static Encoding GuessUtf16(byte[] b)
    {
        int n = Math.Min(b.Length & ~1, 4096);
        if (n < 8) return null;
        int evenZero = 0, oddZero = 0;
        for (int i = 0; i < n; i += 2)
        {
            if (b[i] == 0) evenZero++;
            if (b[i + 1] == 0) oddZero++;
        }
        int pairs = n / 2;
        if (oddZero > pairs * 0.4 && evenZero < pairs * 0.05) return new UnicodeEncoding(false, false, true);
        if (evenZero > pairs * 0.4 && oddZero < pairs * 0.05) return new UnicodeEncoding(true, false, true);
        return null;
    }

    /// <summary>
    /// Guess for a file that is neither UTF-8 nor declared: isolated high bytes mean a single-byte Western
    /// code page; runs of high bytes are scored under each East Asian code page by how much of the result
    /// is common script (kana, hanzi, hangul) rather than rare or replaced characters.
    /// </summary>
    static Encoding Guess(byte[] b)
    {
        int high = 0, pairedHigh = 0;
        for (int i = 0; i < b.Length; i++)
        {
            if (b[i] < 0x80) continue;
            high++;
            if ((i + 1 < b.Length && b[i + 1] >= 0x80) || (i > 0 && b[i - 1] >= 0x80)) pairedHigh++;
        }
        var cp1252 = Encoding.GetEncoding(1252);
        if (high == 0 || pairedHigh < high / 2) return cp1252;

        Encoding best = cp1252;
        double bestScore = 0;
        foreach (var cp in new[] { 936, 950, 932, 949 })
        {
            var enc = (Encoding)Encoding.GetEncoding(cp).Clone();
            enc.DecoderFallback = new DecoderReplacementFallback("\uFFFD");
            var text = enc.GetString(b);
            double score = 0;
            foreach (var ch in text)
            {
                if (ch < 0x80) continue;
                if (ch == '\uFFFD') score -= 3;
                else if (ch >= 0x3040 && ch <= 0x30FF) score += 2;                 // kana
                else if (CommonHan.Contains(ch) || CommonHangul.Contains(ch)) score += 3;
                else if (ch >= 0x3000 && ch <= 0x303F || ch >= 0xFF01 && ch <= 0xFF5E) score += 1;
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = Encoding.GetEncoding(cp);
            }
        }
        return best;
    }
}
