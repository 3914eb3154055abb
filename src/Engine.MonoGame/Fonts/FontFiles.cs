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

    /// <summary>
    /// Checks that a single-face file has a sound table directory and the tables a rasterizer reads.
    /// The rasterizer follows table offsets without bounds checks, so a damaged or foreign file must stop here.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a usable TrueType/OpenType font.</exception>
    public static void Validate(ReadOnlySpan<byte> face)
    {
        if (face.Length < 12) throw new InvalidDataException("不是字体文件 (太短)");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(face);
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */))
            throw new InvalidDataException("不是 TrueType/OpenType 字体文件");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        if (numTables is 0 or > 512 || 12 + 16 * numTables > face.Length) throw new InvalidDataException("字体表目录损坏");
        var tags = new HashSet<string>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint off = BinaryPrimitives.ReadUInt32BigEndian(face[(rec + 8)..]);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(face[(rec + 12)..]);
            if ((long)off + len > face.Length) throw new InvalidDataException("字体表超出文件范围");
            tags.Add(System.Text.Encoding.ASCII.GetString(face.Slice(rec, 4)));
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tags.Contains(need)) throw new InvalidDataException($"字体缺少 {need} 表");
        if (!(tags.Contains("glyf") && tags.Contains("loca")) && !tags.Contains("CFF "))
            throw new InvalidDataException("字体没有字形数据");
    }

    /// <summary>
    /// Line-box height over em size from the face's head and hhea tables: the rasterizer sizes fonts by
    /// ascender-to-descender height, while the game's font sizes are em sizes. 1 when the tables are missing.
    /// </summary>
    public static float PixelHeightPerEm(ReadOnlySpan<byte> face)
    {
        int? head = FindTable(face, "head"), hhea = FindTable(face, "hhea");
        if (head is not { } h || hhea is not { } hh || h + 20 > face.Length || hh + 8 > face.Length) return 1f;
        int upem = BinaryPrimitives.ReadUInt16BigEndian(face[(h + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(face[(hh + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(face[(hh + 6)..]);
        float ratio = upem > 0 ? (ascender - descender) / (float)upem : 1f;
        return ratio is > 0.5f and < 3f ? ratio : 1f;
    }

    static int? FindTable(ReadOnlySpan<byte> face, string tag)
    {
        if (face.Length < 12) return null;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > face.Length) return null;
            if (BinaryPrimitives.ReadUInt32BigEndian(face[rec..]) != want) continue;
            uint off = BinaryPrimitives.ReadUInt32BigEndian(face[(rec + 8)..]);
            return off < face.Length ? (int)off : null;
        }
        return null;
    }

    static long Align4(long n) => (n + 3) & ~3L;
}
