namespace QMPlayerIdentity.Scripts;

/// <summary>Login roads; the names are part of stored keys and analytics events.</summary>
public enum LoginType
{
    恢复登录 = 0,
    手机 = 1,
    一键登录 = 2,
    设备 = 3,
    微信 = 4,
    帐号 = 5,
}

public enum VerifyState
{
    NeedVerify = 0,
    Verified = 1,
    Visitor = 2,
}

/// <summary>The save kept by a bind: none chosen, the server's, or this device's.</summary>
public enum DataSyncMode
{
    None = 0,
    UseRemote = 1,
    UseLocal = 2,
}

public record struct TickResult(bool CanPlay, string DisplayMessage)
{
    public static TickResult Allowed => new(true, "");
}

public record struct VerifyResult(VerifyState State, int Age, bool CanPlay, string DisplayMessage);

public record struct JudgePlayResult(bool CanPay, string DisplayMessage, bool RequestLogin);

public sealed class LoginResult
{
    public VerifyState State;
    public int Age;
    public long PlaySeconds;
    public TickResult TickResult = TickResult.Allowed;
    public Dictionary<string, object?> Payload = new();
    public string RefreshToken = "";
    public string UserToken = "";
    public string UserId = "";
    public LoginType[] BoundTypes = [];
}

public sealed class BindResult
{
    public enum BindCode
    {
        Success = 0,
        Conflict = 1,
        AlreadyBound = 2,
    }

    public BindCode Code;
    public string UserToken = "";
    public string RefreshToken = "";
}

/// <summary>The login error with a code; nothing raises it yet.</summary>
public class LoginException : Exception
{
    public enum ErrorCodes
    {
        UserNotExists = 0,
    }

    public readonly ErrorCodes errorCode;

    public LoginException(ErrorCodes code, string message) : base(message) => errorCode = code;
}

/// <summary>The login authority: every server road of the identity system.</summary>
public interface IAuthority
{
    Task<LoginResult> Login(LoginType method, Dictionary<string, string> args);
    Task<BindResult> Bind(LoginType method, DataSyncMode dataSyncMode, Dictionary<string, string> args);
    Task Register(string username, string pwd);
    Task<VerifyResult> Verify(string username, string name, string id);
    Task<JudgePlayResult> JudgePay(string username, float orderAmount);
    Task<TickResult> Tick(string username);
    Task<float> PayConfirmed(string username, float orderAmount);
}

public abstract class AuthorityComponent : Engine.Behaviour, IAuthority
{
    public abstract Task<LoginResult> Login(LoginType method, Dictionary<string, string> args);
    public abstract Task<BindResult> Bind(LoginType method, DataSyncMode dataSyncMode, Dictionary<string, string> args);
    public abstract Task Register(string username, string pwd);
    public abstract Task<VerifyResult> Verify(string username, string name, string id);
    public abstract Task<JudgePlayResult> JudgePay(string username, float orderAmount);
    public abstract Task<TickResult> Tick(string username);
    public abstract Task<float> PayConfirmed(string username, float orderAmount);

    /// <summary>Whether the account's real name may still be entered: the way out of the rules that hold it for want of an age.</summary>
    public virtual bool CanStillVerify(string username) => false;
}

/// <summary>What the game does when the identity system ends play, asks for a new login or meets a bind conflict.</summary>
public abstract class AntiAddictionHandler : Engine.Behaviour
{
    public abstract void OnKickOff();
    public abstract void LoginAgain(string message);
    public abstract void OnBindConflict(LoginType method, Action<DataSyncMode> select);
}
