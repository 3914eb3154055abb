using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;
using Game.Ui.Art;
using Strategy.bonus;

namespace Game.Activities.Views;

/// <summary>One score box over a bar: shut and grey below its score, lit and wiggling once reached, open once taken.</summary>
public abstract class ScoreBoxItem : Behaviour, ITaskItem
{
    public Button? button_GetReward;
    public GameObject? alreadyGet, light;
    public Text? text_Score;
    public int id;
    public List<BonusResult> bonus = new();

    /// <summary>Opens box <see cref="id"/> if it can be; false leaves it as it is.</summary>
    protected abstract bool Open();
    /// <summary>The popup whose buttons the window tests read again after a claim.</summary>
    protected abstract Behaviour? Screen { get; }

    /// <summary>Opens the box once its score is reached and shows what it held.</summary>
    public void Click()
    {
        if (!Open()) return;
        ActivityRewards.ShowClaimed(bonus, Statistics.MoneyMethods.每日任务);
        SetAlreadyUsed();
        if (Screen != null) ActivityViewKit.Probe(Screen);
    }

    public void SetCanNotUse()
    {
        Log.Debug($"宝箱{id}不能使用");
        ActivityViewKit.BoxLook(button_GetReward, alreadyGet, light, live: false, open: false, gray: true, lit: false);
    }

    public void SetCanUse()
    {
        Log.Debug($"宝箱{id}能使用");
        ActivityViewKit.BoxLook(button_GetReward, alreadyGet, light, live: true, open: false, gray: false, lit: true);
    }

    public void SetAlreadyUsed()
    {
        Log.Debug($"宝箱{id}已经使用过了");
        ActivityViewKit.BoxLook(button_GetReward, alreadyGet, light, live: false, open: true, gray: false, lit: false);
    }

    /// <summary>A box of the given size at x over a bar: its glow, its face, the claimed mark and its score below.</summary>
    public static T Build<T>(RectTransform parent, string name, float size, float x, float y, IconKind icon) where T : ScoreBoxItem, new()
    {
        var rt = UiStyle.Rect(name, parent, size, size, x, y);
        var glow = ActivityViewKit.Picture(rt, "光", SpriteFactory.SoftDot(128), size * 1.7f, size * 1.7f, 0, 0);
        glow.Color = UiStyle.Gold.WithAlpha(0.8f);
        var face = rt.GameObject.AddComponent<Image>();
        face.Sprite = GameIcons.Icon(icon, 110, UiStyle.GoldDark);
        face.PreserveAspect = true;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var opened = ActivityViewKit.Picture(rt, "已领取", GameIcons.Icon(IconKind.Check, 64, Color.FromBytes(0x3C, 0x9A, 0x2E)),
            size * 0.6f, size * 0.6f, size * 0.3f, -size * 0.3f);
        var box = rt.GameObject.AddComponent<T>();
        box.button_GetReward = button;
        box.alreadyGet = opened.GameObject;
        box.light = glow.GameObject;
        box.text_Score = ActivityViewKit.Text(rt, "分数", "", 26, UiStyle.Ink, size, 36, 0, -size * 1.18f, bold: true);
        button.OnClick.AddListener(box.Click);
        return box;
    }
}
