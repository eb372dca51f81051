/*
 * Checks that SgfCharset.Decode turns the bytes of a game record into the right text, whether the
 * encoding shows in a byte order mark, in the CA property or only in the content. Each case
 * encodes a known text with Bytes and expects exactly that text back.
 */
using System.Text;

namespace Go.Tests.Sgf
{
    public class SgfCharsetTests
    {
        static SgfCharsetTests()
        {
            // GetEncoding knows code pages such as gb2312, big5 and shift_jis only after this
            // registration. A static constructor runs before Cases is first read, so the provider
            // is there when the cases are built.
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        }

        private static byte[] Bytes(string encoding, string text, bool bom = false)
        {
            var e = Encoding.GetEncoding(encoding);
            var body = e.GetBytes(text);
            // GetBytes never writes a byte order mark, so it is put in front by hand when a case
            // asks for one.
            return bom ? e.GetPreamble().Concat(body).ToArray() : body;
        }

        public static IEnumerable<object[]> Cases => new[]
        {
            new object[] { "utf-8 with mark", Bytes("utf-8", "(;C[Café 바둑])", bom: true), "(;C[Café 바둑])" },
            new object[] { "utf-16LE with mark", Bytes("utf-16", "(;C[Годревняя])", bom: true), "(;C[Годревняя])" },
            new object[] { "utf-16BE without mark", Bytes("utf-16BE", "(;FF[4]C[Годревняя игра])"), "(;FF[4]C[Годревняя игра])" },
            new object[] { "declared GB2312", Bytes("gb2312", "(;CA[GB2312]PB[古力]PW[柯洁])"), "(;CA[GB2312]PB[古力]PW[柯洁])" },
            new object[] { "declared Big5", Bytes("big5", "(;CA[Big5]C[圍棋是一種古老的遊戲])"), "(;CA[Big5]C[圍棋是一種古老的遊戲])" },
            new object[] { "Shift_JIS, no CA", Bytes("shift_jis", "(;PB[井山裕太]PW[山下敬吾]C[囲碁の対局です])"), "(;PB[井山裕太]PW[山下敬吾]C[囲碁の対局です])" },
            new object[] { "GBK, no CA", Bytes("gbk", "(;C[黑先这是从压长开始的定式])"), "(;C[黑先这是从压长开始的定式])" },
            new object[] { "cp1252 apostrophe, no CA", Bytes("windows-1252", "(;C[Shusai’s game])"), "(;C[Shusai’s game])" },
            new object[] { "utf-8 labelled Latin-1", Bytes("utf-8", "(;CA[ISO-8859-1]PB[Lee Sedol 이세돌])"), "(;CA[ISO-8859-1]PB[Lee Sedol 이세돌])" },
            new object[] { "Latin-1 as declared", Bytes("iso-8859-1", "(;CA[ISO-8859-1]C[Ä ä Å])"), "(;CA[ISO-8859-1]C[Ä ä Å])" },
            new object[] { "ASCII wrongly labelled UTF-16", Bytes("windows-1252", "(;CA[UTF-16]C[ö])"), "(;CA[UTF-16]C[ö])" },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void DecodesByMarkLabelOrContent(string what, byte[] bytes, string text)
        {
            // The comparison is ordinal, so a mark left at the start of the decoded text would
            // fail the case. The label in what is shown as the failure message.
            Assert.True(text == SgfCharset.Decode(bytes), what);
        }
    }
}
