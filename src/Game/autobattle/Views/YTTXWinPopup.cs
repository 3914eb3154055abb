using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Statistics;
using Strategy.bonus;
using UI.Arena.PlayerLevel;
using Vector2 = System.Numerics.Vector2;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The victory popup "YTTXWinPop" of a campaign level: the level's rewards (already the player's, granted at the
/// win) and the prestige progress. "Confirm" goes home; the rewarded ad adds the second share and "YTTXRewardPop"
/// lists the doubled rewards.
/// </summary>
public class YTTXWinPopup : Behaviour
{
    public const string AdCard = "战胜双倍领取", DoubleButton = "双倍领取", StrongerButton = YTTXDefeatPopup.StrongerButton;
    public const string WinPopup = "YTTXWinPop", DefeatPopup = YTTXDefeatPopup.PopupName, RewardPopup = YTTXRewardPopup.PopupName, PlainRewardPopup = "RewardPopup";

    /// <summary>A claim popup by name filled with rewards for display only, ready to show (the composition installs the economy's).</summary>
    public static Func<string, List<BonusResult>, MoneyMethods, Popup?> ClaimPopup { get; set; } = (_, _, _) => null;

    /// <summary>
    /// The rewarded-ad pay strategy of a placement with its success action, as the action that runs the ad (the shop
    /// installs its strategy); without it the economy's ad of the placement is played.
    /// </summary>
    public static Func<string, Action, Action> PayByAd { get; set; } = DefaultAd;

    static YTTXWinPopup() => StaticState.OnReset(() =>
    {
        ClaimPopup = (_, _, _) => null;
        PayByAd = DefaultAd;
    });

    static Action DefaultAd(string placement, Action success) => () =>
    {
        if (MilitaryManager.BuyCard == null) return;
        PopupManager.Runner.StartCoroutine(MilitaryManager.BuyCard(placement, ok => { if (ok) success(); }));
    };

    public Button? button_ConfirmBtn, button_DoubleBtn;
    public Image? 威望值进度;
    public Text? 威望值进度_文字;
    public Action? payByAdStrategy;
    public List<BonusResult> bonusResults = new();

    bool _done;
    Popup? _popup;

    /// <summary>Shows the victory popup over the rewards the win granted; without the economy's popup it goes home.</summary>
    public static Popup? Show(List<BonusResult> rewards)
    {
        var popup = ClaimPopup(WinPopup, rewards, MoneyMethods.普通领取);
        if (popup == null) { Home(); return null; }
        var panel = popup.Container!;
        var view = popup.GameObject.AddComponent<YTTXWinPopup>();
        view._popup = popup;
        view.bonusResults = rewards.ToList();
        popup.SetButtonLabel(0, "确定");
        view.button_ConfirmBtn = popup.GetButton(0);
        view.button_ConfirmBtn.RectTransform.AnchoredPosition = new Vector2(-210, 100);
        view.button_DoubleBtn = UnifyCountryScreens.Bottom(panel, DoubleButton, "看广告双倍领取", false, 380, 210, 100, 120);
        view.button_DoubleBtn.GameObject.SetActive(rewards.Count > 0);
        var bar = UnifyCountryScreens.PlainBar(panel, "威望值进度", 600, 40, 0, -150);
        view.威望值进度 = bar;
        view.威望值进度_文字 = UiStyle.Label("威望值进度_文字", bar.Transform.Parent!, "", 28, Color.White, bold: true);
        view.Init();
        // However it closes, short of the ad's doubled list, the road goes home.
        popup.OnHideFinished.AddListener(() => { if (!view._done) Home(); });
        popup.Show();
        return popup;
    }

    /// <summary>The defeat popup; kept for the callers of the victory popup's class.</summary>
    public static Popup? ShowDefeat() => YTTXDefeatPopup.Show();

    void Init()
    {
        payByAdStrategy = PayByAd(AdCard, PaySuccessCallback);
        button_ConfirmBtn?.OnClick.AddListener(button_GetAwardClick);
        button_DoubleBtn?.OnClick.AddListener(() => payByAdStrategy?.Invoke());
        var (fill, text) = PrestigeProgress();
        if (威望值进度 != null) 威望值进度.FillAmount = fill;
        if (威望值进度_文字 != null) 威望值进度_文字.Value = text;
    }

    /// <summary>"Confirm": the rewards are already the player's (granted at the win), so it only goes home.</summary>
    public void button_GetAwardClick()
    {
        if (_done) return;
        _done = true;
        _popup?.HideNow();
        Home();
    }

    /// <summary>After the ad: the second share, the doubled list shown in "YTTXRewardPop", and the popup gone.</summary>
    public void PaySuccessCallback()
    {
        if (_done) return;
        _done = true;
        var doubled = UnifyCountryManager.GrantAdShare(bonusResults);
        _popup?.HideNow();
        YTTXRewardPopup.Show(doubled);
    }

    /// <summary>The prestige bar: (E − P) ÷ N filled, "E/N" written.</summary>
    public static (float fill, string text) PrestigeProgress()
    {
        PlayerLevelManager.Instance.Get(out int level, out int exp, out int next);
        int previous = PlayerLevelManager.Instance.GetData(level - 1)?.exp ?? 0;
        float fill = next > 0 ? Math.Clamp((float)(exp - previous) / next, 0, 1) : 1;
        return (fill, $"{exp}/{next}");
    }

    internal static void Home() => SceneManager.LoadScene(DartsUIManager.HubScene);
}
