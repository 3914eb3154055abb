using System.Text;
using Engine;
using Engine.Testing;
using Game.Battle.Maps;
using Game.Core;
using Game.Tests.Support;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Core;

/// <summary>
/// The inputs that break readers (deep nesting, giant strings, repeated members, lone surrogates, invalid UTF-8),
/// through every reader of the save road and the map reader: each is read or refused clearly, and costs no more
/// than linear in its size. Not timed beyond that comparison.
/// </summary>
public sealed class ReaderFuzzTests
{
    /// <summary>A JSON object text of about <c>n</c> units with one kind of hostile content as the value of "k".</summary>
    public static readonly (string Name, Func<int, byte[]> Make)[] Inputs =
    {
        ("深层嵌套", n => Ascii("{\"k\":" + new string('[', n) + new string(']', n) + "}")),
        ("深层嵌套对象", n => Ascii("{\"k\":" + string.Concat(Enumerable.Repeat("{\"a\":", n)) + "1" + new string('}', n) + "}")),
        ("超长文本", n => Encoding.UTF8.GetBytes("{\"k\":\"" + new string('长', n) + "\"}")),
        ("超长数字", n => Ascii("{\"k\":" + new string('9', n) + "}")),
        ("重复成员", n => Ascii("{" + string.Join(",", Enumerable.Repeat("\"k\":\"v\"", n)) + "}")),
        ("许多成员", n => Ascii("{" + string.Join(",", Enumerable.Range(0, n).Select(i => $"\"k{i}\":{i}")) + "}")),
        ("孤立代理", n => Ascii("{\"k\":\"" + string.Concat(Enumerable.Repeat("\\ud800", n)) + "\"}")),
        ("代理作为键", n => Ascii("{\"\\udc00" + new string('x', n) + "\":1}")),
        ("无效UTF-8", n => Ascii("{\"k\":\"").Concat(Enumerable.Repeat((byte)0xFF, n)).Concat(Ascii("\"}")).ToArray()),
        ("截断的UTF-8", n => Ascii("{\"k\":\"" + new string('a', n)).Concat(new byte[] { 0xE9, 0x95 }).ToArray()),
    };

    static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    public static TheoryData<string> Names() { var d = new TheoryData<string>(); foreach (var i in Inputs) d.Add(i.Name); return d; }

    static Func<int, byte[]> Input(string name) => Inputs.Single(i => i.Name == name).Make;

    [Theory, MemberData(nameof(Names))]
    public void The_save_roads_JSON_reader_reads_or_refuses_with_a_JSON_error_in_linear_time(string input)
    {
        var make = Input(input);
        void Run(int n)
        {
            var bytes = make(n);
            try { SaveJson.Parse(bytes); }
            catch (System.Text.Json.JsonException) { }
        }
        Run(1000);
        LinearCost.Check("存档 JSON " + input, 100_000, Run);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_journal_reader_keeps_what_it_can_or_sets_the_file_aside_in_linear_time(string input)
    {
        using var expected = LogExpect.Errors("[ServerPlayerPrefs]", "读取本地记录文件失败", "数据被修改");
        using var f = new SaveFixture();
        var make = input;
        void Run(int n)
        {
            ServerPlayerPrefs.Reset();
            foreach (var old in Directory.GetFiles(f.Dir, "server_pref_journal_fuzz*")) File.Delete(old);
            // As the whole journal, as its upserts and as a later line of an intact one.
            foreach (var content in Journals(Input(make)(n)))
            {
                File.WriteAllBytes(ServerPlayerPrefs.JournalPath("fuzz"), content);
                ServerPlayerPrefs.Reset();
                ServerPlayerPrefs.InitData(new Dictionary<string, object?> { ["s"] = 1 }, "fuzz");
                Assert.Equal(1, ServerPlayerPrefs.GetInt("s"));
            }
        }
        Run(1000);
        LinearCost.Check("记录文件 " + input, 25_000, Run, runs: 2);
    }

    static IEnumerable<byte[]> Journals(byte[] value)
    {
        var head = Ascii("{\"deletedKeys\":[],\"upsertItems\":");
        yield return value;
        yield return head.Concat(value).Concat(Ascii("}")).ToArray();
        yield return Ascii("{\"deletedKeys\":[\"a\"],\"upsertItems\":{}}\n").Concat(head).Concat(value).Concat(Ascii("}")).ToArray();
    }

    [Fact]
    public void A_journal_that_deletes_and_sets_again_many_keys_replays_in_linear_time()
    {
        using var f = new SaveFixture();
        void Run(int n)
        {
            var keys = Enumerable.Range(0, n).Select(i => "k" + i).ToList();
            var deleted = "{\"deletedKeys\":[" + string.Join(",", keys.Select(k => "\"" + k + "\"")) + "],\"upsertItems\":{}}";
            // Set again last first: each one leaves the far end of the deletions.
            var lines = keys.AsEnumerable().Reverse().Select(k => "{\"deletedKeys\":[],\"upsertItems\":{\"" + k + "\":\"x\"}}");
            var bytes = Encoding.UTF8.GetBytes(deleted + "\n" + string.Join("\n", lines));
            var read = SaveJournal.Read(bytes);
            Assert.Empty(read.Journal!.deletedKeys);
            Assert.Equal(n, read.Journal.upsertItems.Count);
        }
        LinearCost.Check("记录文件的删除后重设", 20_000, Run);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_settings_reader_drops_only_the_bad_entry_in_linear_time(string input)
    {
        using var expected = LogExpect.Errors("本地设置");
        using var f = new SaveFixture();
        var path = LocalPrefs.FilePath;
        var make = Input(input);
        void Run(int n)
        {
            foreach (var old in Directory.GetFiles(f.Dir, LocalPrefs.FileName + ".corrupt-*")) File.Delete(old);
            var value = make(n);
            // The hostile object as the value of one entry, between two entries that must survive it.
            var text = Ascii("{\"device\":\"dev-1\",\"bad\":").Concat(value).Concat(Ascii(",\"token\":\"t\"}")).ToArray();
            File.WriteAllBytes(path, text);
            LocalPrefs.UseFile(path);
            foreach (var k in LocalPrefs.Keys) LocalPrefs.GetString(k);
            // The entry before the bad one always stays; the one after it too, unless the bad one never ends (then the file is set aside).
            Assert.Equal("dev-1", LocalPrefs.GetString("device"));
            if (!LocalPrefs.HasKey("token")) Assert.Single(Directory.GetFiles(f.Dir, LocalPrefs.FileName + ".corrupt-*"));
            else Assert.Equal("t", LocalPrefs.GetString("token"));
        }
        Run(1000);
        LinearCost.Check("本地设置 " + input, 100_000, Run);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_reply_envelope_reader_reads_or_refuses_in_linear_time(string input)
    {
        using var expected = LogExpect.Errors("解析失败", "System.");
        using var f = new SaveFixture();
        var make = Input(input);
        byte[] body = Array.Empty<byte>();
        UniHttp.UniHttp.UseHandler(new FakeHttp(_ => new HttpResponseMessage { Content = new ByteArrayContent(body) }));
        void Run(int n)
        {
            // The hostile object as a whole reply, and as the "data" the typed reply does not expect there.
            foreach (var reply in new[] { make(n), Ascii("{\"code\":200,\"msg\":\"m\",\"self_ranking\":0,\"data\":").Concat(make(n)).Concat(Ascii("}")).ToArray() })
            {
                body = reply;
                var read = f.Wait(UniHttp.UniHttp.Await<Game.Arena.SettleFightResp, string?>(UniHttp.UniHttp.Get("http://game.test/r"), checkCode: false));
                if (read.IsFaulted)
                    Assert.True(read.Exception!.InnerException is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException, read.Exception.ToString());
            }
        }
        Run(1000);
        LinearCost.Check("回复 " + input, 100_000, Run);
    }

    const string Map = """
    { "name": "t", "shape": SHAPE, "bounds": [-30, -50, 30, 50],
      "builds": [
        { "name": "P1", "position": [0, -30], "m_Kind": "InfantryBarracks", "m_Type": "Player", "m_NearbyBuild": [ { "m_Pos": "E1", "m_Path": "r" } ] },
        { "name": "E1", "position": [0, 30], "m_Kind": "CavalryBarracks", "m_Type": "Enemy", "m_NearbyBuild": [ { "m_Pos": "P1", "m_Path": "r" } ] }
      ],
      "roads": [ { "name": "r", "points": [[0, -30], [0, 30]] } ] }
    """;

    [Theory, MemberData(nameof(Names))]
    public void The_map_reader_refuses_with_an_error_naming_the_map_in_linear_time(string input)
    {
        var make = Input(input);
        void Run(int n)
        {
            // The hostile value where a text belongs, and the same object as an unknown member.
            var value = Encoding.UTF8.GetString(make(n));
            foreach (var text in new[] { Map.Replace("SHAPE", value), Map.Replace("SHAPE", "\"lanes\", \"extra\": " + value) })
            {
                var e = Assert.Throws<MapTemplateException>(() => MapTemplates.Parse(text, "t"));
                Assert.StartsWith("地图 t: ", e.Message);
            }
        }
        Run(1000);
        LinearCost.Check("地图 " + input, 100_000, Run);
    }
}
