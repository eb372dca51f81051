/*
 * Checks how font files are parsed, cut down and mapped, mostly against the Noto CJK collection
 * installed on the machine, so the tests fail where that package is missing. One helper reads raw
 * tables straight from the bytes, which lets a face be compared before and after SfntFile extracts
 * it or moves it to the front without relying on SfntFile's own reading. Another helper builds
 * damaged inputs that extraction must refuse. The remaining tests cover FontSource's file mapping,
 * FontCatalog's choice of faces and line box, and FontCache's size buckets.
 */
using System.Buffers.Binary;
using System.Text;
using Desktop.Fonts;

namespace Desktop.Tests;

public class FontFileTests
{
    const string NotoSans = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>
    /// Walks the face's table directory: the count is at dir + 4, and 16-byte records follow from
    /// dir + 12, each holding tag, checksum, offset and length. Returns null when no record has the
    /// tag.
    /// </summary>
    static byte[] Table(byte[] font, int dir, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(dir + 4));
        for (int t = 0; t < tables; t++)
        {
            int rec = dir + 12 + 16 * t;
            if (Encoding.ASCII.GetString(font, rec, 4) != tag) continue;
            // Table offsets count from the start of the file, not from dir, so the same code reads
            // a face inside a collection and a single font at dir 0.
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            return font.AsSpan(off, len).ToArray();
        }
        return null;
    }

    [Theory]
    [InlineData("Noto Sans CJK JP")]
    [InlineData("Noto Sans CJK KR")]
    [InlineData("Noto Sans CJK TC")]
    public void AFaceIsCopiedOutOfACollectionWithItsOwnTables(string family)
    {
        Assert.True(File.Exists(NotoSans), "fonts-noto-cjk is installed by scripts/setup.sh");
        var ttc = File.ReadAllBytes(NotoSans);
        Assert.True(SfntFile.IsCollection(ttc));
        int face = SfntFile.FindFace(ttc, family);
        Assert.True(face >= 0, $"{family} is in the collection");
        int dir = SfntFile.FaceOffsets(ttc)[face];

        var single = SfntFile.ExtractFace(ttc, face);
        Assert.False(SfntFile.IsCollection(single));
        Assert.Equal(new[] { 0 }, SfntFile.FaceOffsets(single));
        Assert.Contains(family, SfntFile.FamilyNames(single, 0));
        // Faces share glyph outlines but not their character maps' regional choices or names.
        foreach (var tag in new[] { "cmap", "CFF ", "name", "hmtx", "head" })
            Assert.Equal(Table(ttc, dir, tag), Table(single, 0, tag));
        Assert.True(single.Length < ttc.Length);
    }

    [Theory]
    [InlineData("Noto Sans CJK JP")]
    [InlineData("Noto Sans CJK SC")]
    public void AFaceMovedToTheFrontOfItsCollectionReadsAsThatFace(string family)
    {
        var ttc = File.ReadAllBytes(NotoSans);
        int face = SfntFile.FindFace(ttc, family);
        int dir = SfntFile.FaceOffsets(ttc)[face];
        // MoveFaceToFront rewrites the array in place, so the comparison needs a copy taken
        // beforehand.
        var original = (byte[])ttc.Clone();
        SfntFile.MoveFaceToFront(ttc, face);
        Assert.False(SfntFile.IsCollection(ttc));
        Assert.Contains(family, SfntFile.FamilyNames(ttc, 0));
        foreach (var tag in new[] { "cmap", "CFF ", "name", "hmtx" })
            Assert.Equal(Table(original, dir, tag), Table(ttc, 0, tag));
        // Only the directory's bytes at the start changed.
        int changed = Enumerable.Range(0, ttc.Length).Last(i => ttc[i] != original[i]);
        // The limit is 268 bytes: a 12-byte header and 16 records of 16 bytes. The highest changed
        // index must lie below it.
        Assert.True(changed < 12 + 16 * 16, $"byte {changed} changed");
    }

    [Fact]
    public void TheMappedFaceIsTheInstalledFileUntouched()
    {
        var before = File.ReadAllBytes(NotoSans).AsSpan(0, 4096).ToArray();
        using (var src = FontSource.Map(NotoSans, "Noto Sans CJK KR"))
        {
            Assert.Contains("Noto Sans CJK KR", SfntFile.FamilyNames(src.Span, 0));
            // The length is that of the whole collection: the face is presented within the mapped
            // file, not extracted into a smaller one.
            Assert.Equal(new FileInfo(NotoSans).Length, src.Length);
        }
        // The mapping is copy-on-write: the font on disk still starts as a collection.
        Assert.Equal(before, File.ReadAllBytes(NotoSans).AsSpan(0, 4096).ToArray());
        Assert.Null(FontSource.Map(NotoSans, "No Such Family"));
    }

    [Fact]
    public void APlainFontFileIsItsOwnFace()
    {
        const string nanum = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";
        Assert.True(File.Exists(nanum), "fonts-nanum is installed by scripts/setup.sh");
        var ttf = File.ReadAllBytes(nanum);
        Assert.Equal(0, SfntFile.FindFace(ttf, null));
        // With nothing to cut out, the caller gets its own array back, so a write to the result
        // also changes the input.
        Assert.Same(ttf, SfntFile.ExtractFace(ttf, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => SfntFile.ExtractFace(ttf, 1));
    }

    static byte[] Damaged(string kind)
    {
        var ttc = File.ReadAllBytes(NotoSans);
        switch (kind)
        {
            case "tiny": return new byte[] { 1, 2, 3 };
            case "not a font": return Encoding.ASCII.GetBytes("<html>not a font at all</html>");
            // Keeps the collection header, but the table data lies beyond the cut.
            case "directories only": return ttc.AsSpan(0, 400).ToArray();
            case "face count":
                {
                    var d = ttc.AsSpan(0, 64).ToArray();
                    // The face count is at byte 8. 100000 faces would need 400000 bytes of
                    // offsets, and only 64 bytes are here.
                    BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(8), 100000);
                    return d;
                }
            case "face offset":
                // Byte 12 holds the first face's offset. The value still fits a signed int, but
                // adding 16 or more to it overflows, so a bounds check done by plain int addition
                // could be fooled.
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 0x7FFFFFF0);
                return ttc;
            case "table offset":
                {
                    // The first face's first table record points past the end of the file.
                    int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
                    // Skips the 12-byte header, then the record's tag and checksum, to reach its
                    // offset field. The table now starts four bytes before the end, so its length
                    // runs over.
                    BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(dir + 12 + 8), (uint)ttc.Length - 4);
                    return ttc;
                }
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("tiny")]
    [InlineData("not a font")]
    [InlineData("directories only")]
    [InlineData("face count")]
    [InlineData("face offset")]
    [InlineData("table offset")]
    public void ADamagedFileIsRejectedNotRead(string damage)
    {
        // Assert.Throws accepts this exact exception type only, so an index or overflow error
        // escaping from the parser fails the test.
        Assert.Throws<InvalidDataException>(() => SfntFile.ExtractFace(Damaged(damage), 0));
    }

    [Theory]
    [InlineData("Font/Hahmlet-Medium", "Noto Serif CJK KR")]
    [InlineData("Font/meiryo", "Noto Sans CJK JP")]
    [InlineData("Font/serif-zh-Hans", "Noto Serif CJK SC")]
    [InlineData("Font/serif-zh-Hant", "Noto Serif CJK TC")]
    public void TheGameFontsMapToInstalledCjkFaces(string resource, string family)
    {
        var src = FontCatalog.Resolve(resource);
        Assert.NotNull(src);
        Assert.Equal(family, src.Family);
        Assert.Equal(".otf", src.FileType);
        Assert.Contains(family, SfntFile.FamilyNames(src.Span, 0));
    }

    [Theory]
    [InlineData(NotoSans, "Noto Sans CJK KR", 1.448f)]          // ascender 1160, descender -288, 1000 units
    [InlineData("/usr/share/fonts/truetype/nanum/NanumGothic.ttf", null, 0)]
    public void TheLineBoxIsMeasuredInEms(string path, string family, float expected)
    {
        var src = FontCatalog.TryLoad(path, family);
        Assert.NotNull(src);
        // For Noto the value is (1160 + 288) / 1000 = 1.448, compared to three decimals. An
        // expected 0 means no exact figure is given, and only a plausible range is checked.
        if (expected > 0) Assert.Equal(expected, src.LineBoxEms, 3);
        else Assert.InRange(src.LineBoxEms, 1.0f, 2.0f);
    }

    [Fact]
    public void SizeBucketsNeverScaleGlyphsUp()
    {
        foreach (float px in new[] { 1f, 12f, 12.5f, 30f, 47.9f, 64f, 199f })
        {
            int b = FontCache.Bucket(px);
            Assert.True(b >= px, $"{px}px drawn from a {b}px atlas");
            // An atlas must stay under 1.5 times the size asked for: 30px allows buckets from 30
            // to 44. The smallest bucket, 12, is exempt, since 1px would otherwise fail.
            Assert.True(b < px * 1.5f || b == 12, $"{px}px drawn from a much larger {b}px atlas");
        }
        // Buckets stop at 200, so the lower bound checked above holds only for sizes up to that
        // cap.
        Assert.Equal(200, FontCache.Bucket(900));
    }
}
