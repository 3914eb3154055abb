/*
 * Holds SimulatedAdSettings.ReadPlain and HubConfigPlain.Read to the results of System.Text.Json.
 * Each sample text carries a flag saying whether the plain reader must take it or return null and
 * leave it to the serializer. Both results are written out as strings, which lets them be compared
 * member by member without equality methods on the settings types. Readers pairs the two ways of
 * reading under a file name, and both theories look them up there.
 */
using System.Text.Json;
using Engine;
using Game.Platform;
using QM.Hub;

namespace Game.Tests.Ads;

/// <summary>The settings files read before the first frame: the plain readers read what the serializer reads, or leave it to it.</summary>
public class PlainSettingsTests
{
    /// <summary>Every member's value as the serializer writes it, or the serializer's error.</summary>
    static string Serialized(SimulatedAdSettings? s) =>
        s == null ? "null" : string.Join("; ", typeof(SimulatedAdSettings).GetProperties().Select(p => p.Name + "=" + JsonSerializer.Serialize(p.GetValue(s))));

    /// <summary>
    /// A text the serializer rejects becomes "error", which no written-out settings can equal. A
    /// plain reader that accepted such a text would therefore fail the comparison.
    /// </summary>
    static string BySerializer(string text)
    {
        try { return Serialized(JsonSerializer.Deserialize(text, SimulatedAdSettingsJson.Default.SimulatedAdSettings)); }
        catch (JsonException) { return "error"; }
    }

    static readonly (string text, bool plain)[] Texts =
    [
        // text, read without the serializer
        ("{}", true),
        ("""{ "LoadDelaySeconds": 0.25, "FillRate": 0, "RewardSeconds": 30, "InterstitialSeconds": 1e1, "FullscreenSeconds": -2, "SplashSeconds": 3 }""", true),
        ("""{ "NoFillError": "x\u00e9\"y", "PlayError": "40020: 播放出错", "Ecpm": "", "AdnPlatform": "7" }""", true),
        ("""{ "PlayError": null, "Seed": null }""", true),
        ("""{ "NoFillError": null, "Ecpm": null }""", true),
        ("""{ "AutoClose": true, "Unresponsive": false, "SkipInterstitialShown": true, "Seed": -7 }""", true),
        ("// a note\n{ /* inline */ \"FillRate\": 0.5, // after\n \"Seed\": 3, }\n// end", true),
        ("""{ "Fill\u0052ate": 0.5 }""", true),
        // left to the serializer: it reads these its own way or says what is wrong
        ("""{ "fillrate": 0.5 }""", false),
        ("""{ "Unknown": { "a": [1, 2] }, "FillRate": 0.5 }""", false),
        ("""{ "FillRate": 0.5, "FillRate": 0.7 }""", false),
        ("""{ "FillRate": "0.5" }""", false),
        ("""{ "FillRate": null }""", false),
        ("""{ "FillRate": 1e400 }""", false),
        ("""{ "Seed": 1.5 }""", false),
        ("""{ "Seed": 3000000000 }""", false),
        ("""{ "AutoClose": 1 }""", false),
        ("""{ "Ecpm": 12345 }""", false),
        ("""{ "FillRate": 0.5 } x""", false),
        ("""{ "FillRate": 0.5 } {}""", false),
        ("""{ "FillRate": 0.5 """, false),
        ("[]", false),
        ("null", false),
        ("\uFEFF{}", false),
    ];

    static string HubBySerializer(string text)
    {
        try { return HubWritten(JsonSerializer.Deserialize(text, HubConfigJson.Default.DUVezLoader)); }
        catch (JsonException) { return "error"; }
    }

    /// <summary>
    /// Writes the whole loader back as JSON, so nested lists, null elements and defaults are part
    /// of the comparison too.
    /// </summary>
    static string HubWritten(DUVezLoader? loader) => loader == null ? "null" : JsonSerializer.Serialize(loader, HubConfigJson.Default.DUVezLoader);

    /// <summary>
    /// A fragment to be spliced into a settings object, not a document of its own. The null and the
    /// empty object among the reward ads check that such elements keep their place.
    /// </summary>
    const string Slots = """ "AndroidAdSlots": { "Provider": "TouTiao", "AdsAppId": "1", "RewardVideoAdIds": [ { "adId": "9", "express": true }, null, {} ], "BannerAdId": "", "BypassOnFirstLaunch": false } """;
    /// <summary>
    /// Mixes a full entry, a null entry and one whose extra is null, so that null is covered at
    /// each level of the list.
    /// </summary>
    const string Vendors = """ "AndroidAnalytics": { "entries": [ { "vendor": "ThinkingData", "appId": "a", "channel": "c", "appName": "n", "debug": true, "extra": [ { "key": "k", "value": "v" }, null ] }, null, { "extra": null } ] } """;

    /// <summary>
    /// Enum values must match a member name exactly: a number, other casing or the combined
    /// "TouTiao, GDT" goes to the serializer, whatever that makes of it. An explicit null is taken
    /// for a section, a list or a text.
    /// </summary>
    static readonly (string text, bool plain)[] HubTexts =
    [
        // text, read without the serializer
        ("{}", true),
        ("""{ "settings": null }""", true),
        ("""{ "settings": {} }""", true),
        ("{ \"settings\": { \"Remarks\": \"备注\", " + Slots + ", " + Vendors + ", \"iOSAdSlots\": null, \"iOSAnalytics\": null } }", true),
        ("""{ "settings": { "Remarks": null, "AndroidAdSlots": { "RewardVideoAdIds": null, "Provider": "快手融合" }, "iOSAdReport": { "entries": null } } }""", true),
        ("""{ "settings": { "AndroidAdReport": { "entries": [] }, "iOSAdSlots": { "RewardVideoAdIds": [] } }, }""", true),
        // left to the serializer
        ("""{ "settings": { "AndroidAdSlots": { "Provider": 2 } } }""", false),
        ("""{ "settings": { "AndroidAdSlots": { "Provider": "toutiao" } } }""", false),
        ("""{ "settings": { "AndroidAdSlots": { "Provider": "没有这个" } } }""", false),
        ("""{ "settings": { "AndroidAdSlots": { "Provider": "TouTiao, GDT" } } }""", false),
        ("""{ "settings": { "AndroidAnalytics": { "entries": [ { "vendor": "DataRangers", "debug": "true" } ] } } }""", false),
        ("""{ "settings": { "AndroidAdSlots": { "RewardVideoAdIds": {} } } }""", false),
        ("""{ "settings": { "Other": 1 } }""", false),
        ("""{ "settings": 5 }""", false),
        ("""{ "settings": {}, "settings": null }""", false),
        ("""{ "Settings": {} }""", false),
        ("{ 这不是 json", false),
        ("[]", false),
    ];

    /// <summary>Each file's plain reader and the serializer, both as what they read written out, null where the plain reader gives up.</summary>
    static readonly Dictionary<string, (Func<string, string?> plain, Func<string, string> serializer)> Readers = new()
    {
        ["SimulatedAds"] = (t => SimulatedAdSettings.ReadPlain(t) is { } s ? Serialized(s) : null, BySerializer),
        ["DUVezLoader"] = (t => HubConfigPlain.Read(t) is { } l ? HubWritten(l) : null, HubBySerializer),
    };

    /// <summary>
    /// The first value of each row is a key of Readers, so a new file needs both an entry there and
    /// a loop here.
    /// </summary>
    public static TheoryData<string, string, bool> AllTexts()
    {
        var all = new TheoryData<string, string, bool>();
        foreach (var (text, plain) in Texts) all.Add("SimulatedAds", text, plain);
        foreach (var (text, plain) in HubTexts) all.Add("DUVezLoader", text, plain);
        return all;
    }

    [Theory]
    [MemberData(nameof(AllTexts))]
    public void What_the_plain_reader_takes_it_reads_as_the_serializer_does(string file, string text, bool plain)
    {
        var read = Readers[file].plain(text);
        // Works in both directions: giving up on a simple text fails, and so does accepting one
        // marked for the serializer.
        Assert.Equal(plain, read != null);
        // Where the plain reader gave up there is nothing to compare, so the serializer's own
        // result is not checked for those rows.
        if (read != null) Assert.Equal(Readers[file].serializer(text), read);
    }

    /// <summary>
    /// Guards the assets themselves: adding something the plain reader leaves to the serializer,
    /// such as an unknown or repeated member, makes it return null and fails this test. The file
    /// name without its extension doubles as the key into Readers.
    /// </summary>
    [Theory]
    [InlineData("SimulatedAds")]
    [InlineData("DUVezLoader")]
    public void The_shipped_file_is_read_without_the_serializer(string file)
    {
        var text = File.ReadAllText(Path.Combine(Application.AssetsPath, "Resources", file + ".json"));
        var read = Readers[file].plain(text);
        Assert.NotNull(read);
        Assert.Equal(Readers[file].serializer(text), read);
    }
}
