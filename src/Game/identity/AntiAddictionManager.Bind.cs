using Engine;
using Plugins.PrefUtils.Scripts;
using QMPlayerIdentity.Scripts.Wechat;

namespace QMPlayerIdentity.Scripts;

/// <summary>The account binding: WeChat authorization, the save flushed, the bind and the save conflict.</summary>
public partial class AntiAddictionManager
{
    public const string BindFailedTitle = "绑定失败";
    public const string LoginAgainMessage = "绑定成功，将重新登录";

    // The bind under way: a second start meanwhile (a second tap before the choice shows) starts nothing, or the
    // player would face two save choices and two binds would race.
    Task? _binding;

    /// <summary>Starts the WeChat bind; a failure other than the player's cancellation shows "绑定失败".</summary>
    public void BindWechat(DataSyncMode mode)
    {
        if (_binding is { IsCompleted: false })
        {
            Log.Info("绑定已在进行中");
            return;
        }
        _binding = BindRoad(mode);
        Run(_binding, null, "绑定出错");
    }

    async Task BindRoad(DataSyncMode mode)
    {
        try { await BindWechatAsync(mode); }
        catch (Exception e) when (!ExceptionUtils.IsCancellation(e))
        {
            await ShowDialogAsync(BindFailedTitle, e, "好的");
        }
        catch (OperationCanceledException) { }
    }

    public async Task<BindResult> BindWechatAsync(DataSyncMode mode)
    {
        // A refusal in WeChat ends the road before anything has changed.
        var code = await WxApi.Login();
        var sync = Alive(dataSync) ? dataSync : null;
        try
        {
            if (sync != null)
            {
                await sync.StopHeartBeatAsync();
                await sync.Flush();
                if (mode == DataSyncMode.UseRemote) sync.ClearCache(UserId);
            }
            var args = new Dictionary<string, string> { ["code"] = code, ["deviceId"] = DeviceId.GetDeviceId() };
            return await BindAsync(LoginType.微信, mode, args);
        }
        catch (Exception e)
        {
            // Whatever failed (the flush, the request, or the player backing out of the choice), the save goes on uploading.
            if (sync != null && Alive(sync)) sync.StartHeartBeat();
            if (!ExceptionUtils.IsCancellation(e)) Log.Warning("绑定失败: " + ExceptionUtils.GetMessage(e));
            throw;
        }
    }

    public async Task<BindResult> BindAsync(LoginType method, DataSyncMode mode, Dictionary<string, string> args)
    {
        var result = await Authority.Bind(method, mode, args);
        while (true)
        {
            switch (result.Code)
            {
                case BindResult.BindCode.Success or BindResult.BindCode.AlreadyBound:
                    if (result.UserToken.Length > 0)
                    {
                        UserToken = result.UserToken;
                        Log.Info("绑定后更换了用户令牌");
                    }
                    if (result.RefreshToken.Length > 0)
                    {
                        RefreshToken = result.RefreshToken;
                        Log.Info("绑定后更换了刷新令牌");
                    }
                    Log.Info("绑定成功");
                    SetBound(method, true);
                    RaiseOnBind();
                    handler?.LoginAgain(LoginAgainMessage);
                    return result;
                case BindResult.BindCode.Conflict:
                    var choice = await AskConflict(method);
                    if (choice == DataSyncMode.None) throw new OperationCanceledException("取消绑定");
                    mode = choice;
                    result = await Authority.Bind(method, mode, args);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(result), result.Code, "未知的绑定结果");
            }
        }
    }

    /// <summary>The player's choice of save; only the first answer counts.</summary>
    Task<DataSyncMode> AskConflict(LoginType method)
    {
        var choice = new TaskCompletionSource<DataSyncMode>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (handler == null) choice.TrySetResult(DataSyncMode.None);
        else handler.OnBindConflict(method, mode => choice.TrySetResult(mode));
        return choice.Task;
    }

    void RaiseOnBind()
    {
        if (OnBind == null) return;
        foreach (var listener in OnBind.GetInvocationList())
        {
            try { ((Action)listener)(); }
            catch (Exception e) { Log.Exception(e, "绑定事件出错"); }
        }
    }
}
