using System.Globalization;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Core;
using Plugins.PrefUtils.Scripts;

namespace Game.Shop.Views;

/// <summary>One soldier buff on the 精兵 page: the ads it needs, the bonus, and the progress of the ads watched so far.</summary>
public sealed class ShopItem : Behaviour
{
    /// <summary>The hub's count of rewarded ads ended (shown or failed), and its message after each.</summary>
    public const string AdCounterKey = "mgm.lan", AdsMessage = "mgm.ane";

    public int lisr_id;
    public Sprite[] sprites = Array.Empty<Sprite>();
    public GameObject? image_suo;
    public Image? left_icon;
    public Text? txt_ads;
    public Slider? image_fill;
    public Text? txt_component, txt_info, name;
    public int ads_number;
    /// <summary>The soldier type, from 1.</summary>
    public int heroType;
    public float gong_ji_li, sheng_min_zhi, yi_dong_su_du, gong_ji_su_du;

    bool _listening;

    public static int Watched => ServerPlayerPrefs.GetInt(AdCounterKey, 0);

    public void OnRefreshData(int ads_num, int herotype, float gongjili, float shengminzhi, float yidongsudu, float gongjisudu, int index)
    {
        ads_number = ads_num;
        heroType = herotype;
        gong_ji_li = gongjili;
        sheng_min_zhi = shengminzhi;
        yi_dong_su_du = yidongsudu;
        gong_ji_su_du = gongjisudu;
        lisr_id = index;
        if (left_icon != null && herotype >= 1 && herotype <= sprites.Length) left_icon.Sprite = sprites[herotype - 1];
        if (txt_ads != null) txt_ads.Value = "观看" + ads_num.ToString(CultureInfo.InvariantCulture) + "次视频";
        if (txt_info != null && InfoText(gongjili, shengminzhi, yidongsudu, gongjisudu) is { } info) txt_info.Value = info;
        OnRefreshAds();
    }

    /// <summary>The first positive bonus with its label ("攻击+5%"); null when none is positive.</summary>
    public static string? InfoText(float gongjili, float shengminzhi, float yidongsudu, float gongjisudu)
    {
        foreach (var (label, value) in new[] { ("攻击+", gongjili), ("血量+", shengminzhi), ("移速+", yidongsudu), ("攻速+", gongjisudu) })
            if (value > 0) return label + ShopAllItem.Percent(value) + "%";
        return null;
    }

    public void OnRefreshAds()
    {
        int watched = Watched;
        // A row that needs no ads is done: no share of nothing to divide.
        bool done = watched >= ads_number;
        if (image_fill != null) image_fill.Value = ads_number > 0 ? (float)watched / ads_number : 1;
        if (txt_component != null)
            txt_component.Value = done ? "已完成" : watched.ToString(CultureInfo.InvariantCulture) + "/" + ads_number.ToString(CultureInfo.InvariantCulture);
        image_suo?.SetActive(!done);
    }

    protected override void Start()
    {
        Messenger.AddListener(AdsMessage, OnRefreshAds);
        _listening = true;
    }

    protected override void OnEnable() => OnRefreshAds();

    protected override void OnDestroy()
    {
        if (_listening && Messenger.eventTable.ContainsKey(AdsMessage)) Messenger.RemoveListener(AdsMessage, OnRefreshAds);
    }
}
