/*
 * Takes one valid upload body, damages a fresh copy of it 20,000 times and runs each copy through
 * FormReader.ParseUrlEncoded and then SaveForm.Parse, without a server. A copy may parse or raise
 * a RequestError with code 405; any other exception escapes the loop and fails the test.
 */
using System.Net;
using System.Text;
using GameServer;

namespace Server.Tests;

/// <summary>Mutated upload bodies through the server's form reader and upload checks: each is read or refused (405), never anything else. Not timed.</summary>
public class FormFuzzTests
{
    static readonly string[] Pieces =
    {
        "%", "%F", "%FF", "%ED%A0%80", "%C3", "%00", "&", "=", "+", "%5Cud800", "%5Cudc00", "\\ud800", "%22", "%7B", "%7D", "%5B", "1e999",
        "-1", "delete_data=", "up_insert_data=", "total_power=", "general_highest_data=%7B%22general_type%22%3A%22%5Cud800%22%7D",
    };

    [Fact]
    public void Mutated_upload_bodies_are_read_or_refused_with_405()
    {
        var valid = "delete_data=" + WebUtility.UrlEncode("""["gone","旧"]""")
            + "&up_insert_data=" + WebUtility.UrlEncode("""{"a":1,"b":"文本\"","c":[1.5,{"d":null}],"e":"😀"}""")
            + "&total_power=12&pvp_power=3&user_avatar_id=1003&general_highest_data=" + WebUtility.UrlEncode("""{"general_highest_power":5,"general_type":"1003"}""");
        // Proves the undamaged body parses, with its two deletes; otherwise the rounds below could
        // all be refused for a fault in the sample.
        Assert.Equal(2, SaveForm.Parse(FormReader.ParseUrlEncoded(Encoding.ASCII.GetBytes(valid))).Deletes.Count);
        var rng = new Random(1226);
        int refused = 0;
        for (int n = 0; n < 20_000; n++)
        {
            var b = new List<byte>(Encoding.ASCII.GetBytes(valid));
            for (int m = rng.Next(1, 5); m > 0; m--)
            {
                // May equal the length, which is valid for inserting and for removing nothing;
                // only the overwrite needs clamping to the last byte. An emptied list skips the
                // overwrite and removes zero bytes.
                int at = rng.Next(b.Count + 1);
                switch (rng.Next(3))
                {
                    case 0 when b.Count > 0: b[Math.Min(at, b.Count - 1)] = (byte)rng.Next(256); break;
                    case 1: b.InsertRange(at, Encoding.ASCII.GetBytes(Pieces[rng.Next(Pieces.Length)])); break;
                    default: b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 20))); break;
                }
            }
            try
            {
                SaveForm.Parse(FormReader.ParseUrlEncoded(b.ToArray()));
            }
            catch (RequestError e)
            {
                Assert.Equal(405, e.Code);
                Assert.StartsWith("请求数据格式错误", e.Message);
                refused++;
            }
        }
        // Demands at least 1,000 refusals and at least one body read, so neither outcome can
        // vanish unnoticed.
        Assert.InRange(refused, 1000, 19_999);
    }
}
