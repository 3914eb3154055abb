using UniHttp;

namespace QMPlayerIdentity.Scripts;

/// <summary>
/// Adds the login's token headers to every request and accepts the codes 200 and 201.
/// Stands in for the identity manager's interceptor until that manager exists.
/// </summary>
public class TokenInterceptor : IRequestInterceptor
{
    public const string RefreshTokenHeader = "REFRESH-TOKEN";
    public const string UserTokenHeader = "USER-TOKEN";
    public const string JsmsTokenHeader = "JSMS-TOKEN";

    public string? RefreshToken { get; set; }
    public string? UserToken { get; set; }
    public string? JsmsToken { get; set; }

    public virtual HttpRequestMessage Chain(HttpRequestMessage request)
    {
        Set(request, RefreshTokenHeader, RefreshToken);
        Set(request, UserTokenHeader, UserToken);
        Set(request, JsmsTokenHeader, JsmsToken);
        return request;
    }

    static void Set(HttpRequestMessage request, string name, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        request.Headers.Remove(name);
        request.Headers.TryAddWithoutValidation(name, value);
    }

    public virtual bool HandleCode(int code, string message)
    {
        if (code is 200 or 201) return true;
        throw new RequestException(code, string.Format("{0}({1})", message, code));
    }
}
