/*
 * Checks how font files are opened, where they are looked for and how a loaded font measures text.
 * The file tests compare an extracted face with the collection it came from, and feed small files
 * built in memory by two helpers, each with one chosen defect, to the extractor and the loader.
 * The lookup tests replace the disk and fontconfig with lambdas, so their results do not depend on
 * the machine. The measurer test changes the process-wide text measurer from two threads and puts
 * the earlier one back at the end.
 */
using System.Buffers.Binary;
using Engine.MonoGame.Fonts;

namespace Window.Tests;

public class FontFileTests
{
    const string Ttc = RenderFixture.FontPath;

    /// <summary>
    /// Font files store their numbers big-endian, so the reading order is fixed here and does not
    /// follow the machine's.
    /// </summary>
    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));

    [FactWhenFile(Ttc)]
    public void First_face_of_the_installed_collection_becomes_a_standalone_font()
    {
        var ttc = File.ReadAllBytes(Ttc);
        Assert.True(FontFiles.IsCollection(ttc));
        var face = FontFiles.ExtractFace(ttc);
        Assert.False(FontFiles.IsCollection(face));

        // In a collection the offset of the first face's table directory follows the tag, version
        // and face count, at byte 12. The extracted face has its directory at byte 0, so the table
        // count is at dir + 4 in one and at 4 in the other.
        int dir = (int)U32(ttc, 12);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        Assert.Equal(BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(dir + 4)), tables);
        for (int i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header: tag at 0, data offset at 8,
            // length at 12. Offsets count from the start of their own file, so they may differ
            // between the two; only tags and table bytes must match.
            int src = dir + 12 + 16 * i, dst = 12 + 16 * i;
            Assert.Equal(U32(ttc, src), U32(face, dst)); // tag
            uint len = U32(ttc, src + 12), from = U32(ttc, src + 8), to = U32(face, dst + 8);
            // Tables in a font file begin on 4-byte boundaries, so the copy has to pad between
            // them.
            Assert.Equal(0u, to % 4);
            Assert.True(ttc.AsSpan((int)from, (int)len).SequenceEqual(face.AsSpan((int)to, (int)len)), $"table {i} differs");
        }
    }

    [FactWhenFile(Ttc)]
    public void Loaded_collection_measures_chinese_at_em_size()
    {
        using var font = GameFont.Load(Ttc);
        var size = font.Measure("铁壁远征", 32);
        // Four full-width characters at 32 pixels should come to about 128; the range allows 30 to
        // 34 for each.
        Assert.InRange(size.X, 4 * 30, 4 * 34);
        Assert.InRange(font.LineHeight(32), 32, 48);
        Assert.Equal(2 * font.Measure("铁壁", 20).X, font.Measure("铁壁", 40).X, 2.0);
        Assert.True(font.Measure("第一行\n第二行", 20).Y > font.LineHeight(20));
    }

    [Fact]
    public void A_plain_font_file_is_used_as_it_is()
    {
        // The version number 0x00010000 stands where a collection has its "ttcf" tag, so the same
        // array must come back, not a copy.
        var ttf = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Same(ttf, FontFiles.ExtractFace(ttf));
    }

    public static TheoryData<string, byte[]> Broken => new()
    {
        { "header cut short", Collection(faces: 1, firstOffset: null) },
        { "face offset beyond the file", Collection(faces: 1, firstOffset: 4000) },
        { "table beyond the file", Collection(faces: 1, firstOffset: 16, tableOffset: 100, tableLength: 1000) },
        { "no such face", Collection(faces: 0, firstOffset: 16) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_collection_is_refused_with_a_clear_error(string why, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontFiles.ExtractFace(data));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    /// <summary>
    /// Face(tables: 3) has seven records in 152 bytes, so cutting it at 40 ends inside the second
    /// record. The 5000-byte table starts within its 132-byte file but runs past the end, and
    /// tables: 0 leaves out both glyf and loca.
    /// </summary>
    public static TheoryData<string, byte[]> NotFonts => new()
    {
        { "text", System.Text.Encoding.UTF8.GetBytes("not a font at all, just text that is long enough") },
        { "truncated face", Face(tables: 3)[..40] },
        { "table outside the file", Face(tables: 1, tableLength: 5000) },
        { "no glyph tables", Face(tables: 0) },
    };

    /// <summary>The rasterizer reads such files out of bounds (and takes the process down), so they must be refused before it.</summary>
    [Theory]
    [MemberData(nameof(NotFonts))]
    public void A_file_that_is_not_a_usable_font_is_refused_on_load(string why, byte[] data)
    {
        var path = Path.Combine(Repo.TempDir(), "bad.ttf");
        File.WriteAllBytes(path, data);
        var e = Assert.Throws<InvalidDataException>(() => GameFont.Load(path));
        Assert.Contains(path, e.Message);
        Assert.NotNull(why);
    }

    /// <summary>A TrueType header with the five required tables plus <paramref name="tables"/> glyph-side ones.</summary>
    static byte[] Face(int tables, uint tableLength = 4)
    {
        // One extra table adds glyf alone, two add loca as well; larger numbers are capped at two.
        string[] tags = new[] { "cmap", "head", "hhea", "hmtx", "maxp", "glyf", "loca" }[..(5 + Math.Min(tables, 2))];
        int n = tags.Length, dataAt = 12 + 16 * n;
        var b = new byte[dataAt + 4 * n];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)n);
        for (int i = 0; i < n; i++)
        {
            System.Text.Encoding.ASCII.GetBytes(tags[i]).CopyTo(b, 12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 16 * i + 8), (uint)(dataAt + 4 * i));
            // Only the declared length varies: each table really gets 4 bytes, so a large value
            // points outside the file.
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 16 * i + 12), tableLength);
        }
        return b;
    }

    /// <summary>A tiny "ttcf" file with one table record.</summary>
    static byte[] Collection(uint faces, uint? firstOffset, uint tableOffset = 0, uint tableLength = 0)
    {
        // 14 bytes end in the middle of the offset field at 12. The full size, 44, is the 16-byte
        // collection header, a 12-byte directory and one record.
        var b = new byte[firstOffset == null ? 14 : 16 + 12 + 16];
        "ttcf"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), faces);
        if (firstOffset is not { } dir) return b;
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), dir);
        // An offset of 16 needs exactly 44 bytes and goes on; 4000 stops here, leaving the bad
        // offset in the header with no directory behind it.
        if (dir + 28 > b.Length) return b;
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan((int)dir), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan((int)dir + 4), 1);
        "head"u8.CopyTo(b.AsSpan((int)dir + 12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan((int)dir + 20), tableOffset);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan((int)dir + 24), tableLength);
        return b;
    }
}

public class FontLocatorTests
{
    /// <summary>
    /// The only paths the lookup is told exist. KnownPaths[1] is absent, so the expected lists go
    /// from 0 straight to 2.
    /// </summary>
    static readonly string[] Installed = { "/fonts/env.ttf", "/fonts/pref.ttc", "/fonts/fc.ttc", FontLocator.KnownPaths[0], FontLocator.KnownPaths[2] };

    /// <summary>
    /// The third case has fontconfig name a known path, which must be listed once; its empty
    /// preference is passed over, as are the missing paths in the second and fourth.
    /// </summary>
    public static TheoryData<string?, string?, string?, string[]> Cases => new()
    {
        // env, pref, fc-match → paths to try, best first
        { "/fonts/env.ttf", "/fonts/pref.ttc", "/fonts/fc.ttc", new[] { "/fonts/env.ttf", "/fonts/pref.ttc", "/fonts/fc.ttc", FontLocator.KnownPaths[0], FontLocator.KnownPaths[2] } },
        { "/fonts/missing.ttf", null, null, new[] { FontLocator.KnownPaths[0], FontLocator.KnownPaths[2] } },
        { null, "", FontLocator.KnownPaths[0], new[] { FontLocator.KnownPaths[0], FontLocator.KnownPaths[2] } },
        { null, "/fonts/pref.ttc", "/fonts/gone.ttc", new[] { "/fonts/pref.ttc", FontLocator.KnownPaths[0], FontLocator.KnownPaths[2] } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Settings_come_first_then_fontconfig_then_known_paths(string? env, string? pref, string? fc, string[] expected)
    {
        var got = FontLocator.Candidates(env, pref, () => fc, p => Installed.Contains(p)).Select(c => c.Path).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void No_font_anywhere_gives_nothing_and_the_message_names_the_package()
    {
        Assert.Empty(FontLocator.Candidates(null, null, () => null, _ => false));
        Assert.Contains("fonts-wqy-microhei", FontLocator.MissingFontMessage);
        Assert.Contains("字体", FontLocator.MissingFontMessage);
    }
}

public class FontMeasurerTests
{
    // The desktop start installs the font on its worker, which lays out the first scene while the window's start
    // installs the same font again: that second install must leave the worker's measured widths alone.
    [FactWhenFile(RenderFixture.FontPath)]
    public void Installing_the_font_in_use_again_leaves_a_layout_running_beside_it_unharmed()
    {
        var before = Engine.UI.TextMeasurer.Current;
        using var font = GameFont.Load(RenderFixture.FontPath);
        try
        {
            FontTextMeasurer.Install(font);
            var installed = Engine.UI.TextMeasurer.Current;
            // An exception escaping the worker would end the whole test process, so it is kept
            // here for the main thread to assert on.
            Exception? failed = null;
            var stop = new ManualResetEventSlim();
            var worker = new Thread(() =>
            {
                try
                {
                    // Fresh glyphs and sizes keep the worker adding widths while the main thread installs.
                    for (int i = 0; !stop.IsSet; i++)
                    {
                        // For i = 1 this gives U+4E01 and U+4E07 at size 11; the sizes run from 10
                        // to 49.
                        string text = new string((char)(0x4E00 + i % 6000), 1) + (char)(0x4E00 + (i * 7) % 6000);
                        Engine.UI.TextLayout.Layout(Engine.UI.RichText.Parse(text), 10 + i % 40, false, null, 1f);
                    }
                }
                catch (Exception e) { failed = e; }
            });
            worker.Start();
            var until = DateTime.UtcNow.AddMilliseconds(400);
            while (DateTime.UtcNow < until && failed == null) FontTextMeasurer.Install(font);
            stop.Set();
            // The worker must have ended before the font is disposed and the old measurer
            // restored, or it could fail for that reason instead.
            worker.Join();
            Assert.Null(failed);
            Assert.Same(installed, Engine.UI.TextMeasurer.Current);
        }
        finally { Engine.UI.TextMeasurer.Current = before; }
    }
}
