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
        /// UTF-8/16 by byte-order mark, else UTF-16 when the bytes look like it, else UTF-8 when the bytes are
        /// valid UTF-8, else the charset named by CA, else ISO-8859-1 (the SGF default). Never throws on content.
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
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
            }
            var declared = DeclaredEncoding(bytes);
            return (declared ?? Encoding.Latin1).GetString(bytes);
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
                    catch (ArgumentException)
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
            if (oddZero * 10 > pairs * 6 && evenZero * 10 < pairs) return Encoding.Unicode;
            if (evenZero * 10 > pairs * 6 && oddZero * 10 < pairs) return Encoding.BigEndianUnicode;
            return null;
        }
    }
}
