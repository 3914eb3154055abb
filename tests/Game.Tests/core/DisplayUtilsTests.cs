/*
 * Pins the exact output of small display and data helpers: shortened numbers, rich-text tags,
 * table cells read with a fallback, greyed images and objects stored in files. Number and tag
 * tests are plain input and output. The row, image and file tests first open a CoreHost, because
 * they need captured logs, game objects or a data folder, and its disposal ends the engine again.
 * The alias OldNumbers separates the older number class from the one of the same name in Utils.
 */
using Engine;
using Game.Core;
using Utils;
using OldNumbers = StringDisplay.NumberDisplayUtils;

namespace Game.Tests.Core;

/// <summary>
/// The two shorteners differ from a thousand million up: NumberDisplayUtils writes T where the old
/// class writes B, so swapping them changes the shown text.
/// </summary>
public class NumberDisplayTests
{
    /// <summary>
    /// Floats keep one decimal below 10000 and take a unit from there on: 12345 / 1000 = 12.345,
    /// shown as 12.3K.
    /// </summary>
    [Theory]
    [InlineData(5f, "5.0")]
    [InlineData(123f, "123.0")]
    [InlineData(9999.9f, "9999.9")]
    [InlineData(10000f, "10.0K")]
    [InlineData(12345f, "12.3K")]
    [InlineData(1e6f, "1.0M")]
    [InlineData(2.5e9f, "2.5T")]
    public void Short_float(float value, string expected) => Assert.Equal(expected, NumberDisplayUtils.Short(value));

    /// <summary>
    /// K starts at 1000, or at 10000 when keepFour is true. The unit is chosen before rounding, so
    /// 999999 becomes 1000.0K and not 1.0M.
    /// </summary>
    [Theory]
    [InlineData(999, false, "999")]
    [InlineData(1000, false, "1.0K")]
    [InlineData(1500, false, "1.5K")]
    [InlineData(1500, true, "1500")]
    [InlineData(9999, true, "9999")]
    [InlineData(10000, true, "10.0K")]
    [InlineData(999999, false, "1000.0K")]
    [InlineData(1000000, false, "1.0M")]
    [InlineData(1000000000, false, "1.0T")]
    [InlineData(-5, false, "-5")]
    public void Short_int(int value, bool keepFour, string expected)
    {
        Assert.Equal(expected, NumberDisplayUtils.Short(value, keepFour));
        // Both entry points must give the same text for the same input.
        Assert.Equal(expected, ValueRegulate.OnIntUpCeilTransformStr(value, keepFour));
    }

    /// <summary>
    /// The long form has no keepFour switch and starts at 10000. Negative values stay written out
    /// whatever their size, as -20000 shows.
    /// </summary>
    [Theory]
    [InlineData(-20000L, "-20000")]
    [InlineData(9999L, "9999")]
    [InlineData(10000L, "10.0K")]
    [InlineData(999999L, "1000.0K")]
    [InlineData(1000000L, "1.0M")]
    [InlineData(1000000000L, "1.0T")]
    [InlineData(12345678901L, "12.3T")]
    public void Short_long(long value, string expected) => Assert.Equal(expected, NumberDisplayUtils.Short(value));

    /// <summary>
    /// A value is shortened when it has more digits than minDigits, and 0 turns shortening off:
    /// 12345 stays whole at 5 and becomes 12.3K at 4. Below 1000 there is no unit to use, so 500
    /// stays whole even at 2.
    /// </summary>
    [Theory]
    [InlineData(12345, 0, "12345")]
    [InlineData(12345, 5, "12345")]
    [InlineData(12345, 4, "12.3K")]
    [InlineData(5000000, 3, "5.0M")]
    [InlineData(2000000000, 3, "2.0B")]
    [InlineData(500, 2, "500")]
    public void Old_short_int_with_a_digit_threshold(int value, int minDigits, string expected) =>
        Assert.Equal(expected, OldNumbers.Short(value, minDigits));

    [Theory]
    [InlineData(12.5f, 0, "12.5")]
    [InlineData(12.5f, 1, "12.5")]
    [InlineData(1500f, 3, "1.5K")]
    [InlineData(3e9f, 3, "3.0B")]
    public void Old_short_float(float value, int minDigits, string expected) => Assert.Equal(expected, OldNumbers.Short(value, minDigits));

    /// <summary>
    /// A negative number stays whole here too, although -5000 has more than two digits.
    /// </summary>
    [Theory]
    [InlineData(-5000L, 2, "-5000")]
    [InlineData(50000L, 3, "50.0K")]
    [InlineData(5000000L, 3, "5.0M")]
    [InlineData(5000000000L, 3, "5.0B")]
    public void Old_short_long(long value, int minDigits, string expected) => Assert.Equal(expected, OldNumbers.Short(value, minDigits));
}

public class TextTagTests
{
    [Fact]
    public void Colour_bold_and_strike_tags()
    {
        // The caller passes the hex digits without #; the method adds it.
        Assert.Equal("<color=#FF8800>金币</color>", ColorStringUtils.GetColorString("金币", "FF8800"));
        // Alpha is dropped, and channels round to the nearest byte: 0.5 * 255 = 127.5 gives 128,
        // which is 80 in hex.
        Assert.Equal("<color=#FF0080>x</color>", ColorStringUtils.GetColorString("x", new Color(1, 0, 0.5f, 0.2f)));
        Assert.Equal("<b>胜利</b>", ColorStringUtils.Bold("胜利"));
        // The combining stroke follows its letter, so two letters make four characters.
        Assert.Equal("a\u0336b\u0336", ColorStringUtils.GetStrikeString("ab"));
        Assert.Equal("", ColorStringUtils.GetStrikeString(""));

        // QualityColor is a static delegate, so the finally block puts the old one back before
        // other tests can see this one.
        var before = ColorStringUtils.QualityColor;
        ColorStringUtils.QualityColor = rare => rare == 4 ? new Color(0.6f, 0.2f, 1f) : Color.White;
        // 0.6, 0.2 and 1 times 255 are 153, 51 and 255, in hex 99, 33 and FF.
        try { Assert.Equal("<color=#9933FF>紫装</color>", ColorStringUtils.GetQualityColorString("紫装", 4)); }
        finally { ColorStringUtils.QualityColor = before; }
    }
}

public class RowReadTests
{
    /// <summary>
    /// The key 缺 is left out on purpose: the tests use it as the missing column.
    /// </summary>
    static readonly Dictionary<string, string> Row = new()
    {
        ["等级"] = "12", ["倍率"] = "1.5", ["名称"] = "步兵", ["坏"] = "abc", ["开"] = "1", ["二"] = "2",
    };

    [Fact]
    public void Good_cells_parse_and_bad_or_missing_ones_log_and_fall_back()
    {
        using var host = new CoreHost();
        Assert.Equal(12, DictionaryUtils.Int(Row, "等级", -1));
        Assert.Equal(1.5f, DictionaryUtils.Float(Row, "倍率", 0));
        Assert.Equal("步兵", DictionaryUtils.String(Row, "名称", ""));
        // This check must stand before the failing reads, because Logs keeps growing for the life
        // of the host.
        Assert.Empty(host.Logs);

        Assert.Equal(-1, DictionaryUtils.Int(Row, "坏", -1));
        Assert.Equal(-1, DictionaryUtils.Int(Row, "缺", -1));
        Assert.Equal(2f, DictionaryUtils.Float(Row, "坏", 2f));
        Assert.Equal("默认", DictionaryUtils.String(Row, "缺", "默认"));
        // A cell that does not parse and a missing key give different warnings, in the order of
        // the calls above.
        Assert.Equal(new[] { "读取int失败. 坏", "没有key: 缺", "读取float失败. 坏", "没有key: 缺" }, host.LogTexts(LogLevel.Warning));
    }

    [Theory]
    [InlineData("开", true)]
    [InlineData("二", false)]
    [InlineData("坏", false)]
    public void Bool_is_true_only_for_one(string key, bool expected)
    {
        using var host = new CoreHost();
        Assert.Equal(expected, DictionaryUtils.Bool(Row, key));
    }
}

public class GreyOutTests
{
    /// <summary>
    /// Material starts as null and the default is a plain string, so a restored image can be told
    /// from an untouched one.
    /// </summary>
    sealed class FakeImage : Behaviour, IGrayableImage
    {
        public object? Material { get; set; }
        public object? DefaultMaterial => "default";
    }

    [Fact]
    public void Greying_hides_the_red_dot_and_greys_every_other_image_also_inactive_ones()
    {
        using var host = new CoreHost();
        var root = new GameObject("entry");
        var icon = new GameObject("icon", root.Transform).AddComponent<FakeImage>();
        var hidden = new GameObject("hidden", root.Transform);
        var hiddenImage = hidden.AddComponent<FakeImage>();
        // Hidden only after its image is added, so SetGray has to search inactive objects as well
        // to reach it.
        hidden.SetActive(false);
        // SetGray treats this child differently: it switches the object off while grey and on
        // again afterwards.
        var dot = new GameObject("Redpoint", root.Transform);
        dot.AddComponent<FakeImage>();

        ImageUtils.SetGray(root, true);
        // Same, not Equal: the greyed images share one material instance.
        Assert.Same(ImageUtils.Material, icon.Material);
        Assert.Same(ImageUtils.Material, hiddenImage.Material);
        Assert.False(dot.ActiveSelf);

        ImageUtils.SetGray(root, false);
        Assert.Equal("default", icon.Material);
        Assert.True(dot.ActiveSelf);
    }
}

public class ObjectFileTests
{
    public sealed class Record
    {
        public string Name { get; set; } = "";
        public List<int> Values { get; set; } = new();
    }

    [Fact]
    public void A_shorter_object_overwrites_a_longer_one_whole()
    {
        using var host = new CoreHost();
        // The long record goes first. If the second write did not cut the file to its new length,
        // the tail of the fifty numbers would remain and spoil the read.
        SerializationUtils.Serialize(new Record { Name = "很长很长的名字", Values = Enumerable.Range(0, 50).ToList() }, "rec.json");
        SerializationUtils.Serialize(new Record { Name = "短", Values = new() { 1 } }, "rec.json");
        var back = SerializationUtils.Deserialize<Record>("rec.json");
        Assert.Equal("短", back?.Name);
        Assert.Equal(new[] { 1 }, back?.Values);

        // A missing file reads as null, but a file holding another type throws, so callers can
        // tell the two apart.
        Assert.Null(SerializationUtils.Deserialize<Record>("none.json"));
        Assert.Throws<InvalidCastException>(() => SerializationUtils.Deserialize<List<int>>("rec.json"));
        SerializationUtils.Delete("rec.json");
        Assert.Null(SerializationUtils.Deserialize<Record>("rec.json"));
    }
}
