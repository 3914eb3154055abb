using System.Net;
using System.Text;
using Engine;
using Game.Core;
using Http = UniHttp.UniHttp;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// A named text file on the cloud file store: written with a PUT, read back with a GET. The authority keeps
/// its account table, "UserDb.txt", there.
/// </summary>
public class CloudData
{
    public const string UserDbFile = "UserDb.txt";

    readonly string _serverUrl;

    public CloudData(string serverUrl) => _serverUrl = serverUrl ?? "";

    string Address(string fileName) => _serverUrl + "/" + fileName;

    /// <summary>Writes the file; a failed write is logged and the caller is not told.</summary>
    public async Task Upload(string fileName, string content)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, Address(fileName)) { Content = new StringContent(content, Encoding.UTF8, "text/plain") };
        try
        {
            await Http.SendAsync(request);
            Log.Info("上传成功");
        }
        // No address set reads as a relative address, which the client refuses before sending.
        catch (Exception e) when (e is HttpRequestException or TimeoutException or InvalidOperationException)
        {
            Log.Error($"上传 {fileName} 失败：{e.Message}");
        }
    }

    /// <summary>The file's text; a file the store does not hold fails with <see cref="FileNotFoundException"/>, any other failure passes on.</summary>
    public async Task<string> Download(string fileName)
    {
        try
        {
            return Encoding.UTF8.GetString(await Http.SendAsync(Http.Get(Address(fileName))));
        }
        catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            throw new FileNotFoundException(fileName + " not found on server", fileName, e);
        }
    }

    /// <summary>The account table; a store without the file gives an empty one (the first registration makes it).</summary>
    public async Task<UserDataBase> LoadUserDb()
    {
        string text;
        try { text = await Download(UserDbFile); }
        catch (FileNotFoundException) { return new UserDataBase(); }
        // An empty table is written as empty text.
        return text.Length == 0 ? new UserDataBase() : UserDataBase.Deserialize(text);
    }

    public Task UpdateUserDb(UserDataBase userDataBase) => Upload(UserDbFile, userDataBase.Serialize());
}
