using System.Text;

namespace Game
{
    /// <summary>Turns the bytes of an SGF file into text, honouring byte-order marks and the CA property.</summary>
    public static class SgfText
    {
        private static readonly UTF8Encoding StrictUtf8 = new UTF8Encoding(false, true);

        static SgfText()
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        }

        /// <summary>
        /// UTF-8/16 by byte-order mark; else UTF-16 when the bytes look like it; else UTF-8 when the bytes are valid
        /// UTF-8; else the charset named by CA when the bytes are valid in it; else the likelier of Shift_JIS and
        /// GBK (records from Japanese and Chinese servers often name no charset); else Windows-1252. Never throws
        /// on content.
        /// </summary>
        public static string Decode(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
                return new UTF8Encoding(false, false).GetString(bytes, 3, bytes.Length - 3);
            if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE) return Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2);
            if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2);
            var wide = GuessUtf16(bytes);
            if (wide != null) return wide.GetString(bytes);
            if (TryStrict(StrictUtf8, bytes, out var text)) return text;

            var declared = DeclaredEncoding(bytes);
            // A declared UTF-16 or UTF-32 on bytes that are not wide text is a wrong label: ignore it.
            if (declared != null && declared.CodePage != Encoding.UTF8.CodePage && !declared.WebName.StartsWith("utf-", StringComparison.Ordinal) &&
                TryStrict(Strict(declared.CodePage), bytes, out text)) return text;

            // A few stray bytes in Latin text (a cp1252 apostrophe) read as an ideograph or two: not enough.
            string best = null;
            int bestScore = 5;
            foreach (int codePage in new[] { 932, 936 })
            {
                if (!TryStrict(Strict(codePage), bytes, out var candidate)) continue;
                int score = CjkScore(candidate);
                if (score > bestScore)
                {
                    best = candidate;
                    bestScore = score;
                }
            }
            return best ?? Encoding.GetEncoding(1252).GetString(bytes);
        }

        private static Encoding Strict(int codePage) =>
            Encoding.GetEncoding(codePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);

        private static bool TryStrict(Encoding encoding, byte[] bytes, out string text)
        {
            try
            {
                text = encoding.GetString(bytes);
                return true;
            }
            catch (DecoderFallbackException)
            {
                text = null;
                return false;
            }
        }

        /// <summary>Ideographs, kana and full-width forms count for a reading; half-width kana and control characters against it.</summary>
        private static int CjkScore(string text)
        {
            int score = 0;
            foreach (char ch in text)
            {
                if (ch < 0x80) continue;
                if (ch >= 0x3040 && ch <= 0x30FF) score += 2;
                else if ((ch >= 0x4E00 && ch <= 0x9FFF) || (ch >= 0x3000 && ch <= 0x303F) || (ch >= 0xFF01 && ch <= 0xFF5E)) score += 1;
                else if ((ch >= 0xFF61 && ch <= 0xFF9F) || ch < 0xA0 || (ch >= 0xE000 && ch <= 0xF8FF)) score -= 3;
            }
            return score;
        }

        /// <summary>The encoding named by the first CA[...] in the ASCII-compatible bytes, or null.</summary>
        public static Encoding DeclaredEncoding(byte[] bytes)
        {
            var span = bytes.AsSpan();
            int at = span.IndexOf("CA["u8);
            while (at >= 0)
            {
                // Only a property name of its own: "CA[" not preceded by another upper-case letter.
                if (at == 0 || bytes[at - 1] < 'A' || bytes[at - 1] > 'Z')
                {
                    int start = at + 3;
                    int end = span[start..].IndexOf((byte)']');
                    if (end < 0 || end > 64) return null;
                    var name = Encoding.ASCII.GetString(bytes, start, end).Trim();
                    try
                    {
                        return Encoding.GetEncoding(name);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException)
                    {
                        return null;
                    }
                }
                int more = span[(at + 3)..].IndexOf("CA["u8);
                at = more < 0 ? -1 : at + 3 + more;
            }
            return null;
        }

        private static Encoding GuessUtf16(byte[] bytes)
        {
            int n = Math.Min(bytes.Length & ~1, 512);
            if (n < 4) return null;
            int evenZero = 0, oddZero = 0;
            for (int i = 0; i < n; i += 2)
            {
                if (bytes[i] == 0) evenZero++;
                if (bytes[i + 1] == 0) oddZero++;
            }
            int pairs = n / 2;
            // Eight-bit text has no zero bytes; wide text with SGF's ASCII marks has many, all on one side.
            if (oddZero * 4 >= pairs && evenZero * 50 <= pairs) return Encoding.Unicode;
            if (evenZero * 4 >= pairs && oddZero * 50 <= pairs) return Encoding.BigEndianUnicode;
            return null;
        }
    }
}
