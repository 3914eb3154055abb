using QMPlayerIdentity.Scripts;
using UniHttp;

namespace Game.Tests.Support;

/// <summary>A token header source for save tests that do not need the identity manager: sets what it holds.</summary>
public sealed class TestTokens : IRequestInterceptor
{
    public string? RefreshToken { get; set; }
    public string? UserToken { get; set; }

    public HttpRequestMessage Chain(HttpRequestMessage request)
    {
        if (!string.IsNullOrEmpty(RefreshToken)) LocalAuthority.SetHeader(request, LocalAuthority.RefreshToken, RefreshToken);
        if (!string.IsNullOrEmpty(UserToken)) LocalAuthority.SetHeader(request, LocalAuthority.UserToken, UserToken);
        return request;
    }

    public bool HandleCode(int code, string message) =>
        code is 200 or 201 ? true : throw new RequestException(code, string.Format("{0}({1})", message, code));

    /// <summary>A visitor login of <paramref name="deviceId"/> through the real authority, its tokens kept here; gives the user id.</summary>
    public Task<string> LoginAsync(string gate, string deviceId)
    {
        var authority = new Engine.GameObject("登录").AddComponent<LocalAuthority>();
        authority.后台地址 = gate;
        authority.开启防沉迷 = false;
        return Run(authority, deviceId);
    }

    async Task<string> Run(LocalAuthority authority, string deviceId)
    {
        var result = await authority.Login(LoginType.设备, new() { ["deviceId"] = deviceId });
        RefreshToken = result.RefreshToken;
        UserToken = result.UserToken;
        return result.UserId;
    }
}
