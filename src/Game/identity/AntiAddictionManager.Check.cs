using Engine;

namespace QMPlayerIdentity.Scripts;

/// <summary>The identity check after a login, the real-name loop, the play-time heartbeat, logout and payment checks.</summary>
public partial class AntiAddictionManager
{
    public async Task<bool> CheckIdentityAsync(LoginResult result)
    {
        if (!result.TickResult.CanPlay) return await RefusedAsync(result.TickResult.DisplayMessage);
        switch (result.State)
        {
            case VerifyState.NeedVerify:
                return await VerifyAndPlayAsync(result.TickResult.DisplayMessage);
            case VerifyState.Verified or VerifyState.Visitor:
                if (!string.IsNullOrEmpty(result.TickResult.DisplayMessage)) await ShowDialogAsync("在线时间限制", result.TickResult.DisplayMessage, "确定");
                if (result.Age <= 17) ContinueHeartbeat();
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(result), result.State, "未知的实名状态");
        }
    }

    /// <summary>The real-name notice and form, then play as their answer allows.</summary>
    async Task<bool> VerifyAndPlayAsync(string notice)
    {
        var verify = await VerifyAsync(UserId, notice);
        State = verify.State;
        if (!verify.CanPlay) return await RefusedAsync(verify.DisplayMessage);
        if (!string.IsNullOrEmpty(verify.DisplayMessage)) await ShowDialogAsync("在线时间限制", verify.DisplayMessage, "确定");
        if ((verify.State == VerifyState.Verified && verify.Age <= 17) || verify.State == VerifyState.Visitor) ContinueHeartbeat();
        return true;
    }

    /// <summary>
    /// Play refused at login. An account held only for want of an age (a visitor, the form's visitor choice)
    /// is offered the real-name form from the lock message; otherwise, or when the player closes it, a kick-off.
    /// </summary>
    async Task<bool> RefusedAsync(string message)
    {
        if (!Authority.CanStillVerify(UserId))
        {
            HandleOnKickOff(message);
            return false;
        }
        bool verify = await LoginUi.AskAsync("温馨提示", message + "\n\n" + LocalAuthority.RealNameWayOut, "关闭", RealNameButton);
        if (verify) return await VerifyAndPlayAsync(LocalAuthority.VerifyStatement);
        KickOff();
        handler?.OnKickOff();
        return false;
    }

    public const string RealNameButton = "实名认证";

    /// <summary>The real-name form until the authority gives an answer.</summary>
    public Task<VerifyResult> VerifyAsync(string username, LoginResult result) => VerifyAsync(username, result.TickResult.DisplayMessage);

    async Task<VerifyResult> VerifyAsync(string username, string notice)
    {
        if (!string.IsNullOrEmpty(notice)) await ShowDialogAsync("关于实名限制", notice, "继续");
        while (true)
        {
            // A form that cannot open at all is a defect of the templates, not an answer to ask again for.
            var input = await LoginUi.VerifyAsync();
            try
            {
                return await Authority.Verify(username, input.name, input.id);
            }
            catch (Exception e)
            {
                await ShowDialogAsync("认证失败", e, "重新认证");
            }
        }
    }

    // Play time is real time: a paused or sped-up game must not change what the minors' limits count.
    protected override void Update()
    {
        if (!_heartBeating) return;
        _tickCd -= Time.UnscaledDeltaTime;
        if (_tickCd > 0) return;
        _tickCd = heartBeatingInterval;
        _ = TickAsync();
    }

    async Task TickAsync()
    {
        try
        {
            var tick = await Authority.Tick(UserId);
            if (!tick.CanPlay && _heartBeating) HandleOnKickOff(tick.DisplayMessage);
        }
        catch (Exception e) { Log.Exception(e, "防沉迷心跳失败"); }
    }

    public void StopHeartbeat()
    {
        _heartBeating = false;
        _tickCd = 0;
    }

    public void ContinueHeartbeat()
    {
        _heartBeating = true;
        _tickCd = 0;
    }

    public void HandleOnKickOff(string message)
    {
        KickOff();
        LoginUi.ShowDialog("温馨提示", message, "关闭", false, () => handler?.OnKickOff());
    }

    void KickOff()
    {
        KickedOff = true;
        Logout();
    }

    public void Logout()
    {
        try { LoggingOut?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "退出登录前的处理出错"); }
        UserId = "";
        RefreshToken = "";
        UserToken = "";
        JVerifyToken = "";
        StopHeartbeat();
        LogoutEvent?.Invoke();
    }

    public Task ShowDialogAsync(string title, string message, string buttonText) =>
        LoginUi.ShowDialogAsync(title, message, buttonText, true);

    public Task ShowDialogAsync(string title, Exception exception, string buttonText) =>
        ExceptionUtils.IsCancellation(exception) ? Task.CompletedTask : ShowDialogAsync(title, ExceptionUtils.GetPlayerMessage(exception), buttonText);

    public void JudgePay(float amount, Action<bool> canBuy)
    {
        if (string.IsNullOrEmpty(UserId))
        {
            Login(null, null);
            canBuy(false);
            return;
        }
        _ = JudgePayAsync(amount, canBuy);
    }

    async Task JudgePayAsync(float amount, Action<bool> canBuy)
    {
        JudgePlayResult judge;
        try
        {
            judge = await Authority.JudgePay(UserId, amount);
            await ShowDialogAsync("关于实名限制", judge.DisplayMessage, "继续");
        }
        catch (Exception e)
        {
            await ShowDialogAsync("检查出错", e, "继续");
            canBuy(false);
            return;
        }
        canBuy(judge.CanPay);
        if (judge.RequestLogin) Login(null, null);
    }

    public void PayConfirmed(float amount) => Run(Authority.PayConfirmed(UserId, amount), null, "记录充值失败");
}
