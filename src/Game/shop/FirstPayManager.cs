using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Statistics;

namespace Game.Shop;

/// <summary>The first purchase's popup ("首充礼包弹窗"): the three daily gifts as cells, the price on the pay button.</summary>
public sealed class FirstPayManager : BaseFirstPay
{
    public readonly List<FirstPayFreeRewardItem> firstPayFreeRewardItems = new();
    public Text? text_Cost;
    /// <summary>The markdown badge ("降价3元", "降价1元"); hidden at the table price.</summary>
    public GameObject? markdown;
    public Text? text_Markdown;
    public Popup? popup;
    public GameObject? boughtNote;

    public override void SetPayListener()
    {
        base.SetPayListener();
        boughtNote?.SetActive(FirstPayUtil.HasDoneFirstPay());
    }

    protected override void Start()
    {
        if (text_Cost != null) text_Cost.Value = PriceText(ExpeditionConfig.GetFirstPayRewardData()?.cost ?? 0);
        markdown?.SetActive(false);
        base.Start();
    }

    public static string PriceText(int fen) => "￥" + fen / 100;

    public override void InitRewardItem()
    {
        var days = ExpeditionConfig.GetFirstPayFreeRewardDatas();
        for (int i = 0; i < firstPayFreeRewardItems.Count; i++)
        {
            var cell = firstPayFreeRewardItems[i];
            cell.GameObject.SetActive(i < days.Count);
            if (i < days.Count) cell.InitFirstPayFreeRewardItem(days[i], FirstPayFreeRewardManager.GetFirstPayFreeRewardType(days[i]));
            cell.Claimed = Relog;
        }
    }

    public override void SetCostDisplay1() => Markdown(100, "降价1元");

    public override void SetCostDisplay2() => Markdown(300, "降价3元");

    void Markdown(int fen, string text)
    {
        if (text_Cost != null) text_Cost.Value = PriceText(fen);
        if (text_Markdown != null) text_Markdown.Value = text;
        markdown?.SetActive(true);
    }

    public override void GetReward()
    {
        var day1 = ExpeditionConfig.GetFirstPayFreeRewardDatas().FirstOrDefault();
        if (day1 != null) BasePayGetReward.ShowReward(day1.bonus, MoneyMethods.首充直接领取, true);
        boughtNote?.SetActive(true);
        Relog();
    }

    /// <summary>The popup's buttons changed (bought, a gift claimed): the screen probe says where they are now.</summary>
    public void Relog()
    {
        if (popup != null) Game.Ui.ScreenProbe.PageSettled(0.3f, popup.PopupName, () => new[] { popup.GameObject });
    }

    /// <summary>The close button: the hub's ask for this popup at the next entry is dropped.</summary>
    public void FirstPayCloseClick()
    {
        Plugins.PrefUtils.Scripts.ServerPlayerPrefs.SetInt(AskKey, 0);
        popup?.Hide();
    }

    /// <summary>The hub's save flag asking for this popup on entry.</summary>
    public const string AskKey = "ppk.oaepf";
}
