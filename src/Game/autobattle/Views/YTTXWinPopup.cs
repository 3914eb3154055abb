using System.Collections;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Statistics;
using Strategy.bonus;
using UI.Arena.PlayerLevel;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The result popups of a campaign level: "YTTXWinPop" lists the rewards already granted with the prestige
/// progress, "confirm" goes home and the ad adds the second share ("YTTXRewardPop" lists the doubled rewards);
/// "YTTXDefeatPop" goes home or, by "get stronger", to the hub's hero tab.
/// </summary>
public static class YTTXWinPopup
{
    public const string AdCard = "战胜双倍领取", DoubleButton = "双倍领取", StrongerButton = "变强";
    public const string WinPopup = "YTTXWinPop", DefeatPopup = "YTTXDefeatPop", RewardPopup = "YTTXRewardPop", PlainRewardPopup = "RewardPopup";

    /// <summary>A claim popup by name filled with rewards for display only, ready to show (the composition installs the economy's).</summary>
    public static Func<string, List<BonusResult>, MoneyMethods, Popup?> ClaimPopup { get; set; } = (_, _, _) => null;

    static YTTXWinPopup() => StaticState.OnReset(() => ClaimPopup = (_, _, _) => null);

    public static Popup? Show(List<BonusResult> rewards)
    {
        var popup = ClaimPopup(WinPopup, rewards, MoneyMethods.普通领取);
        if (popup == null) { Home(); return null; }
        var panel = popup.Container!;
        popup.SetButtonLabel(0, "确定");
        var confirm = popup.GetButton(0);
        confirm.RectTransform.AnchoredPosition = new System.Numerics.Vector2(-210, 100);
        Prestige(panel);
        bool toAd = false;
        var ad = UiStyle.Button(DoubleButton, panel, "看广告双倍领取", primary: false, 380, 120);
        var art = ad.RectTransform;
        art.AnchorMin = art.AnchorMax = new System.Numerics.Vector2(0.5f, 0);
        art.AnchoredPosition = new System.Numerics.Vector2(210, 100);
        ad.GameObject.SetActive(rewards.Count > 0 && MilitaryManager.BuyCard != null);
        ad.OnClick.AddListener(() =>
        {
            if (MilitaryManager.BuyCard == null) return;
            PopupManager.Runner.StartCoroutine(MilitaryManager.BuyCard(AdCard, ok =>
            {
                // A failed ad leaves the popup as it was: the single share is already the player's.
                if (!ok || toAd) return;
                toAd = true;
                var doubled = UnifyCountryManager.GrantAdShare(rewards);
                popup.HideNow();
                var shown = ClaimPopup(RewardPopup, doubled, MoneyMethods.多倍领取);
                if (shown == null) { Home(); return; }
                shown.OnHideFinished.AddListener(Home);
                shown.Show();
            }));
        });
        popup.OnHideFinished.AddListener(() => { if (!toAd) Home(); });
        popup.Show();
        return popup;
    }

    public static Popup? ShowDefeat()
    {
        var popup = ClaimPopup(DefeatPopup, new List<BonusResult>(), MoneyMethods.普通领取);
        if (popup == null) { Home(); return null; }
        popup.SetButtonLabel(0, "返回");
        popup.GetButton(0).RectTransform.AnchoredPosition = new System.Numerics.Vector2(-210, 100);
        var stronger = UiStyle.Button(StrongerButton, popup.Container!, "我要变强", primary: false, 380, 120);
        var srt = stronger.RectTransform;
        srt.AnchorMin = srt.AnchorMax = new System.Numerics.Vector2(0.5f, 0);
        srt.AnchoredPosition = new System.Numerics.Vector2(210, 100);
        bool heroes = false;
        stronger.OnClick.AddListener(() => { heroes = true; UnifyCountryManager.OpenHeroesOnReturn(); popup.HideNow(); Home(); });
        var tip = UiStyle.Label("提示", popup.Container!, "提升武将等级或调整阵容后再来挑战", 34, UiStyle.Ink);
        tip.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, 60);
        popup.OnHideFinished.AddListener(() => { if (!heroes) Home(); });
        popup.Show();
        return popup;
    }

    /// <summary>The prestige bar: (E − P) ÷ N filled, "E/N" written.</summary>
    public static (float fill, string text) PrestigeProgress()
    {
        PlayerLevelManager.Instance.Get(out int level, out int exp, out int next);
        int previous = PlayerLevelManager.Instance.GetData(level - 1)?.exp ?? 0;
        float fill = next > 0 ? Math.Clamp((float)(exp - previous) / next, 0, 1) : 1;
        return (fill, $"{exp}/{next}");
    }

    static void Prestige(RectTransform panel)
    {
        var (fill, text) = PrestigeProgress();
        var bar = UnifyCountryScreens.Bar(panel, "威望值进度", 600, 40, 0, -150, fill, UiStyle.Gold);
        UiStyle.Label("威望值进度_文字", bar.Transform.Parent!, "威望 " + text, 28, Color.White, bold: true);
    }

    static void Home() => SceneManager.LoadScene(DartsUIManager.HubScene);
}
