using System.Globalization;
using Engine;
using Engine.UI;
using Statistics;
using Strategy.bonus;

namespace Game.Shop;

/// <summary>The reward views a paid offer shows; the economy's views install them (the claim popup, the reward cell).</summary>
public static class PayRewardViews
{
    /// <summary>The reward popup for a list, display-only: it grants nothing again.</summary>
    public static Func<List<BonusResult>, MoneyMethods, Popup?> ClaimPopup { get; set; } = (_, _) => null;

    /// <summary>Makes a reward cell under a parent, showing one reward.</summary>
    public static Func<Transform, BonusResult, GameObject>? Cell { get; set; }

    static PayRewardViews() => StaticState.OnReset(() =>
    {
        ClaimPopup = (_, _) => null;
        Cell = null;
    });
}

/// <summary>An offer's reward list, granted once with a reason and then shown display-only.</summary>
public class BasePayGetReward : Behaviour
{
    public List<BonusResult> bonusResults = new();

    public void SetBonusResults(List<BonusResult> list) => bonusResults = list ?? new List<BonusResult>();

    /// <summary>Grants every reward as one save change, then shows them in the reward popup, with the bind reminder when asked.</summary>
    public void GetReward(MoneyMethods moneyMethod, bool showBindHint)
    {
        BonusManager.Instance.ApplyBonus(bonusResults, moneyMethod, 1);
        ShowReward(bonusResults, moneyMethod, showBindHint);
    }

    /// <summary>Shows rewards already granted (a paid order's, saved with it): the popup only, with the bind reminder when asked.</summary>
    public static void ShowReward(List<BonusResult> bonusResults, MoneyMethods moneyMethod, bool showBindHint)
    {
        var popup = PayRewardViews.ClaimPopup(bonusResults, moneyMethod);
        if (popup == null) return;
        if (showBindHint) PayExtension.ShowBindHintWhenClose(popup);
        popup.Show();
    }
}

/// <summary>The reward row of an offer view: one cell per reward, remade whenever the list is set.</summary>
public class PayGetRewardItem : BasePayGetReward
{
    public Transform? rewardContainer;
    public readonly List<GameObject> rewardItems = new();

    public void InitReward(List<BonusResult> list)
    {
        SetBonusResults(list);
        foreach (var cell in rewardItems) GameObject.Destroy(cell);
        rewardItems.Clear();
        if (rewardContainer == null || PayRewardViews.Cell == null) return;
        foreach (var reward in bonusResults) rewardItems.Add(PayRewardViews.Cell(rewardContainer, reward));
    }

    public void SetWidthAndHeight(float width, float height)
    {
        foreach (var cell in rewardItems)
            if (cell.RectTransform is { } rt) rt.SizeDelta = new System.Numerics.Vector2(width, height);
    }
}

/// <summary>Reminds a player whose account is not bound to WeChat to bind it, once a game day, when a reward popup closes.</summary>
public static class PayExtension
{
    public const string LastHintKey = "PayExtension.LastHintTime";
    public const string BindHintPopup = "提示绑定弹窗";
    /// <summary>"bind hint after: NAME", logged when the reminder is set to open once that popup has hidden.</summary>
    public const string HintLine = "bind hint after: ";

    /// <summary>Whether the account is bound to WeChat; the identity system installs it.</summary>
    public static Func<bool> WechatBound { get; set; } = () => false;
    /// <summary>Starts the WeChat binding (no preset choice when the WeChat account holds data); null while there is none.</summary>
    public static Action? BindWechat { get; set; }
    /// <summary>Listens to finished bindings; gives back how to stop listening.</summary>
    public static Func<Action, Action> ListenToBind { get; set; } = _ => () => { };

    static PayExtension() => StaticState.OnReset(() =>
    {
        WechatBound = () => false;
        BindWechat = null;
        ListenToBind = _ => () => { };
    });

    /// <summary>The game day of the last reminder; absent or unreadable text reads as the earliest date.</summary>
    public static DateTime LastHintTime
    {
        get => DateTime.TryParse(LocalPrefs.GetString(LastHintKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : DateTime.MinValue;
        set
        {
            LocalPrefs.SetString(LastHintKey, value.ToString(CultureInfo.InvariantCulture));
            LocalPrefs.Save();
        }
    }

    public static Popup ShowBindHintWhenClose(Popup popup)
    {
        if (WechatBound()) return popup;
        var today = Game.Core.TimeManager.Today();
        if ((today - LastHintTime.Date).TotalDays <= 0) return popup;
        LastHintTime = today;
        popup.OnHideFinished.AddListener(OpenHint);
        Log.Info(HintLine + popup.PopupName);
        return popup;
    }

    static void OpenHint()
    {
        var hint = PopupManager.Get(BindHintPopup);
        if (hint == null) return;
        hint.GetButton(0).OnClick.AddListener(() => BindWechat?.Invoke());
        // A finished binding closes the reminder; the listener goes with the reminder.
        var stop = ListenToBind(() => { if (Component.Alive(hint) && hint.IsOpen) hint.Hide(); });
        hint.OnHideFinished.AddListener(() => stop());
        hint.Show();
    }
}
