using System.Globalization;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Core;

namespace Game.Shop.Views;

/// <summary>The summary row of one soldier type on the 精兵 page: its icon, its name and the bonuses its buffs add up to.</summary>
public sealed class ShopAllItem : Behaviour
{
    public const string AdsEndedMessage = "mgm.anae";

    /// <summary>The soldier types' names, by type from 0.</summary>
    public static readonly string[] Names = { "战士", "弓箭手", "骑兵", "法师" };

    public Sprite[] sprites = Array.Empty<Sprite>();
    public Image? leftIcon;
    public Text? soldierTypeName;
    /// <summary>The soldier type + 1, as the buff rows count it.</summary>
    public int heroType;
    public Text? gongJiLi, shengMinZhi, yiDongSuDu, gongJiSuDu;

    public void OnRefreshData(int herotype)
    {
        heroType = herotype + 1;
        if (leftIcon != null && herotype >= 0 && herotype < sprites.Length) leftIcon.Sprite = sprites[herotype];
        if (soldierTypeName != null && herotype >= 0 && herotype < Names.Length) soldierTypeName.Value = Names[herotype];
        OnRefreshAds();
    }

    /// <summary>A positive fraction as a green "+N%", anything else as "0%".</summary>
    public static string GetValueText(float value) => value > float.Epsilon ? "<color=#00FF26>+" + Percent(value) + "%</Color>" : "0%";

    /// <summary>A fraction in percent, to two places at most: 0.15 as a float is 15.000001 times a hundred.</summary>
    public static string Percent(float value) => MathF.Round(value * 100, 2).ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable() => Messenger.AddListener(AdsEndedMessage, OnRefreshAds);

    protected override void OnDisable() => Messenger.RemoveListener(AdsEndedMessage, OnRefreshAds);

    /// <summary>The bonuses of this type's buffs unlocked so far; the rows only show them.</summary>
    public void OnRefreshAds()
    {
        int watched = ShopItem.Watched;
        float Sum(Func<SoldierBuffRow, float> of) =>
            SoldierBuffRow.Rows.Where(r => r.HeroType == heroType && r.Ads > 0 && watched >= r.Ads).Sum(of);
        Set(gongJiLi, Sum(r => r.Attack));
        Set(shengMinZhi, Sum(r => r.HitPoints));
        Set(yiDongSuDu, Sum(r => r.MoveSpeed));
        Set(gongJiSuDu, Sum(r => r.AttackSpeed));
    }

    static void Set(Text? text, float value)
    {
        if (text != null) text.Value = GetValueText(value);
    }
}
