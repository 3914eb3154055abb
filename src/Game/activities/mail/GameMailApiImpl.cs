using QMMail.Scripts;
using UniHttp;

namespace Game.Activities;

/// <summary>The mail store's two requests to the game server; holds no state.</summary>
public sealed class GameMailApiImpl : IMailApi
{
    public const string ListPath = "/get/mail/info", ClaimPath = "/receive/mail";

    /// <summary>The game server's address with its "/moss_gate" path; the start-up sets it.</summary>
    public static string GameBase { get; set; } = "";

    static GameMailApiImpl() => Engine.StaticState.OnReset(() => GameBase = "");

    public async Task<List<MailEntity>> GetMails()
    {
        var reply = await Post<List<MailEntity>?>(ListPath, []);
        return reply ?? new List<MailEntity>();
    }

    public Task MarkClaimed(string[] id) => Post<object?>(ClaimPath, [new("mail_ids", "[" + string.Join(",", id) + "]")]);

    static async Task<T> Post<T>(string path, KeyValuePair<string, string>[] form)
    {
        var reply = await UniHttp.UniHttp.AwaitRaw<T>(UniHttp.UniHttp.PreProcess(UniHttp.UniHttp.PostForm(GameBase + path, form)), checkCode: false);
        UniHttp.UniHttp.ThrowIfError(reply);
        // Only a success counts: a refused claim (taken before, not the player's) must grant nothing.
        if (reply.code != 200) throw new RequestException(reply.code, reply.msg);
        return reply.data;
    }
}
