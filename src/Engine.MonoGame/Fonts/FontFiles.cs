using System.Buffers.Binary;

namespace Engine.MonoGame.Fonts;

/// <summary>
/// Font file helpers. The rasterizer reads one TrueType/OpenType face per file, while the
/// common Chinese system fonts ship as .ttc collections, so a face is cut out into its own file.
/// </summary>
public static class FontFiles
{
    const uint TtcTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    /// <summary>Number of faces in a collection (1 for a plain font file).</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return 1;
        return (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[8..]), int.MaxValue);
    }

    /// <summary>
    /// Returns a standalone font file for face <paramref name="faceIndex"/> of a collection: the face's
    /// table directory moved to offset 0 and every table copied after it with its offset fixed.
    /// A plain font file is returned as it is.
    /// </summary>
    /// <exception cref="InvalidDataException">The collection is truncated or its offsets point outside the file.</exception>
    public static byte[] ExtractFace(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data)) return data;
        var span = data.AsSpan();
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (faceIndex < 0 || faceIndex >= faces) throw new InvalidDataException($"字体集合只有 {faces} 个字形, 没有第 {faceIndex} 个");
        long dirOffsetPos = 12L + 4L * faceIndex;
        if (dirOffsetPos + 4 > data.Length) throw new InvalidDataException("字体集合头部被截断");
        long dir = BinaryPrimitives.ReadUInt32BigEndian(span[(int)dirOffsetPos..]);
        if (dir + 12 > data.Length) throw new InvalidDataException("字体集合的字形偏移超出文件");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[(int)(dir + 4)..]);
        long recordsEnd = dir + 12 + 16L * numTables;
        if (numTables == 0 || recordsEnd > data.Length) throw new InvalidDataException("字体表目录被截断");

        int headerSize = 12 + 16 * numTables;
        long total = headerSize;
        var tables = new (int record, uint offset, uint length)[numTables];
        for (int i = 0; i < numTables; i++)
        {
            int rec = (int)(dir + 12 + 16 * i);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 12)..]);
            if ((long)off + len > data.Length) throw new InvalidDataException("字体表超出文件范围");
            tables[i] = (rec, off, len);
            total += Align4(len);
        }
        if (total > int.MaxValue) throw new InvalidDataException("字体过大");

        var result = new byte[total];
        span.Slice((int)dir, headerSize).CopyTo(result);
        int cursor = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var (_, off, len) = tables[i];
            span.Slice((int)off, (int)len).CopyTo(result.AsSpan(cursor));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)cursor);
            cursor += (int)Align4(len);
        }
        return result;
    }

    static long Align4(long n) => (n + 3) & ~3L;
}
