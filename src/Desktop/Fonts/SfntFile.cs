using System.Buffers.Binary;
using System.Text;

namespace Desktop.Fonts;

/// <summary>
/// Reads OpenType/TrueType files and collections (.ttc). Raylib's loader only takes a single face
/// at offset 0, so a face of a collection is copied out into a standalone font file.
/// </summary>
public static class SfntFile
{
    const uint TtcTag = 0x74746366; // 'ttcf'

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    /// <summary>Offsets of the faces' table directories (one entry for a plain font file).</summary>
    public static int[] FaceOffsets(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("font file too short");
        if (!IsCollection(data))
        {
            CheckDirectory(data, 0);
            return new[] { 0 };
        }
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(8));
        if (count == 0 || count > 1024 || 12 + 4L * count > data.Length)
            throw new InvalidDataException("font collection header is damaged");
        var offsets = new int[count];
        for (int i = 0; i < count; i++)
        {
            uint off = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(12 + 4 * i));
            if (off > data.Length - 12) throw new InvalidDataException($"font collection face {i} lies outside the file");
            offsets[i] = (int)off;
            CheckDirectory(data, offsets[i]);
        }
        return offsets;
    }

    static void CheckDirectory(ReadOnlySpan<byte> data, int dir)
    {
        if (dir + 12 > data.Length) throw new InvalidDataException("font table directory lies outside the file");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(dir));
        if (version != 0x00010000 && version != 0x4F54544F /*OTTO*/ && version != 0x74727565 /*true*/)
            throw new InvalidDataException("not an OpenType or TrueType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(dir + 4));
        if (dir + 12 + 16L * tables > data.Length) throw new InvalidDataException("font table directory is truncated");
        for (int t = 0; t < tables; t++)
        {
            var rec = data.Slice(dir + 12 + 16 * t);
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            if (off + len > data.Length) throw new InvalidDataException("a font table lies outside the file");
        }
    }

    /// <summary>The family names (name id 1, and the typographic family id 16) of the face at a directory offset.</summary>
    public static List<string> FamilyNames(ReadOnlySpan<byte> data, int dir)
    {
        var names = new List<string>();
        if (!FindTable(data, dir, "name", out int off, out int len) || len < 6) return names;
        var table = data.Slice(off, len);
        int count = BinaryPrimitives.ReadUInt16BigEndian(table.Slice(2));
        int strings = BinaryPrimitives.ReadUInt16BigEndian(table.Slice(4));
        for (int i = 0; i < count && 6 + 12 * (i + 1) <= len; i++)
        {
            var r = table.Slice(6 + 12 * i);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int nameId = BinaryPrimitives.ReadUInt16BigEndian(r.Slice(6));
            int slen = BinaryPrimitives.ReadUInt16BigEndian(r.Slice(8));
            int soff = BinaryPrimitives.ReadUInt16BigEndian(r.Slice(10));
            if (nameId != 1 && nameId != 16) continue;
            if (strings + soff + slen > len) continue;
            var raw = table.Slice(strings + soff, slen);
            string s = platform == 3 || platform == 0 ? Encoding.BigEndianUnicode.GetString(raw) : Encoding.Latin1.GetString(raw);
            if (!names.Contains(s)) names.Add(s);
        }
        return names;
    }

    static bool FindTable(ReadOnlySpan<byte> data, int dir, string tag, out int offset, out int length)
    {
        uint want = BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(dir + 4));
        for (int t = 0; t < tables; t++)
        {
            var rec = data.Slice(dir + 12 + 16 * t);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) != want) continue;
            offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            return true;
        }
        offset = length = 0;
        return false;
    }

    /// <summary>Finds the face whose family name equals <paramref name="family"/> (any face when null).</summary>
    public static int FindFace(ReadOnlySpan<byte> data, string family)
    {
        var offsets = FaceOffsets(data);
        if (family == null) return 0;
        for (int i = 0; i < offsets.Length; i++)
            if (FamilyNames(data, offsets[i]).Any(n => string.Equals(n, family, StringComparison.OrdinalIgnoreCase)))
                return i;
        return -1;
    }

    /// <summary>A standalone font file holding face <paramref name="index"/>: its directory and tables, 4-byte aligned.</summary>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        var offsets = FaceOffsets(data);
        if (index < 0 || index >= offsets.Length) throw new ArgumentOutOfRangeException(nameof(index), $"the font has {offsets.Length} faces");
        int dir = offsets[index];
        if (!IsCollection(data) && dir == 0) return data;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
        int headerLen = 12 + 16 * tables;
        long total = headerLen;
        for (int t = 0; t < tables; t++)
            total += Align4(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(dir + 12 + 16 * t + 12)));
        var result = new byte[total];
        Array.Copy(data, dir, result, 0, headerLen);
        int pos = headerLen;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(dir + rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(dir + rec + 12));
            Array.Copy(data, off, result, pos, len);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec + 8), (uint)pos);
            pos += (int)Align4((uint)len);
        }
        return result;
    }

    /// <summary>
    /// The face's line box (hhea ascender minus descender) in ems. Raylib sizes fonts by that box, the game by the em.
    /// </summary>
    public static float LineBoxEms(ReadOnlySpan<byte> font)
    {
        if (!FindTable(font, 0, "head", out int head, out int headLen) || headLen < 20) return 1f;
        if (!FindTable(font, 0, "hhea", out int hhea, out int hheaLen) || hheaLen < 8) return 1f;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font.Slice(head + 18));
        int ascender = BinaryPrimitives.ReadInt16BigEndian(font.Slice(hhea + 4));
        int descender = BinaryPrimitives.ReadInt16BigEndian(font.Slice(hhea + 6));
        if (unitsPerEm <= 0 || ascender - descender <= 0) return 1f;
        return Math.Clamp((float)(ascender - descender) / unitsPerEm, 0.5f, 3f);
    }

    /// <summary>
    /// Makes a collection read as its face <paramref name="index"/> by putting that face's table directory at the
    /// start of the file. Table offsets count from the file's start, so the tables stay where they are: a mapped
    /// collection becomes a standalone font while only its first page is copied.
    /// </summary>
    public static void MoveFaceToFront(Span<byte> file, int index)
    {
        var offsets = FaceOffsets(file);
        if (index < 0 || index >= offsets.Length) throw new ArgumentOutOfRangeException(nameof(index), $"the font has {offsets.Length} faces");
        int dir = offsets[index];
        if (dir == 0) return;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(dir + 4));
        var directory = file.Slice(dir, 12 + 16 * tables).ToArray();
        // Every table must lie past the new directory, or writing it would damage one.
        for (int t = 0; t < tables; t++)
            if (BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(12 + 16 * t + 8)) < directory.Length)
                throw new InvalidDataException("a font table overlaps the start of the collection");
        directory.CopyTo(file);
    }

    static long Align4(uint n) => (n + 3L) & ~3L;
}
