using System.Globalization;
using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using UI.Common;

namespace Game.Arena.Views;

/// <summary>
/// The dan progress after an arena fight: the current and the next dan, the bar of the current dan with what the fight
/// added (green) or took (red) and what was there before (blue), both sides' arena power and the score's change.
/// Shown on the arena tab when the player comes back from a settled fight.
/// </summary>
public sealed class ArenaGameOverDanDisplay : Behaviour
{
    public const string Template = "竞技场段位变化弹窗";

    public ArenaDanControl arenaDanControlLeft = null!, arenaDanControlRight = null!;
    public Image image_Blue = null!, image_Green = null!, image_Red = null!;
    public Text text_Score = null!, text_DanNameLeft = null!, text_DanNameRight = null!, 玩家战力 = null!, 对手战力 = null!, addScore = null!;
    public GameObject bar = null!;
    public int beforeScore, score;

    /// <summary>The dan score when the fight was entered; the tab shows the progress once the fight is settled.</summary>
    public static int? ScoreBeforeFight { get; set; }

    static ArenaGameOverDanDisplay() => StaticState.OnReset(() => ScoreBeforeFight = null);

    protected override void Start()
    {
        var dan = ExpeditionConfig.GetDanData(score).RankDan;
        arenaDanControlLeft.SetDanEffect(dan);
        text_DanNameLeft.Value = dan.ToString();
        玩家战力.Value = "我方战力 " + (CurEnemyDate.comercialLeaderBoardEntity?.pvp_power ?? 0).ToString(CultureInfo.InvariantCulture);
        对手战力.Value = "对手战力 " + (CurEnemyDate.enemy?.pvp_power ?? 0).ToString(CultureInfo.InvariantCulture);
        int change = score - beforeScore;
        addScore.Value = change > 0 ? "+" + change.ToString(CultureInfo.InvariantCulture) : change.ToString(CultureInfo.InvariantCulture);
        if (dan == RankDan.最强王者)
        {
            var rt = arenaDanControlLeft.RectTransform;
            rt.AnchoredPosition = rt.AnchoredPosition with { X = 0 };
            arenaDanControlRight.GameObject.SetActive(false);
            text_DanNameRight.GameObject.SetActive(false);
            bar.SetActive(false);
            text_Score.Value = "";
            return;
        }
        var next = dan + 1;
        arenaDanControlRight.SetDanEffect(next);
        text_DanNameRight.Value = next.ToString();
        SetDanProgress();
    }

    public void SetDanProgress()
    {
        var row = ExpeditionConfig.GetDanData(score);
        int span = Math.Max(1, row.highestScore - row.lowestScore);
        text_Score.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", score - row.lowestScore, span);
        var (blue, green, red) = Fills(beforeScore, score);
        SetFillAmount(blue, green, red);
    }

    /// <summary>
    /// The bar's three parts within the dan of <paramref name="after"/>: a gain is green from what was there (blue),
    /// from the dan's start when the fight rose into it; a loss is red down to what is left (blue).
    /// </summary>
    public static (float blue, float green, float red) Fills(int before, int after)
    {
        var row = ExpeditionConfig.GetDanData(after);
        float low = row.lowestScore, span = Math.Max(1, row.highestScore - row.lowestScore);
        float Share(int s) => Math.Clamp((s - low) / span, 0, 1);
        if (before < after)
            return (ExpeditionConfig.GetDanData(before).RankDan < row.RankDan ? 0 : Share(before), Share(after), 0);
        return (Share(after), 0, Share(before));
    }

    public void SetFillAmount(float blue, float green, float red)
    {
        image_Blue.FillAmount = blue;
        image_Green.FillAmount = green;
        image_Red.FillAmount = red;
    }

    /// <summary>Shows the progress of the fight just settled, if one was entered from the arena since the last showing.</summary>
    public static Popup? ShowAfterFight()
    {
        if (ScoreBeforeFight is not int before) return null;
        if (PVPArenaManager.Instance.CurrentChallengePlayers.FirstOrDefault() is not { started: true }) return null;
        ScoreBeforeFight = null;
        Register();
        var popup = PopupManager.Get(Template);
        var view = popup?.GameObject.GetComponentInChildren<ArenaGameOverDanDisplay>(true);
        if (popup == null || view == null) return null;
        view.beforeScore = before;
        view.score = PVPArenaManager.Instance.DanScore;
        popup.Show();
        // A fight that rose into a higher dan shows that dan's reward.
        popup.OnHideFinished.AddListener(() => RankRewardPopup.ShowIfDanRose(view.beforeScore, view.score));
        return popup;
    }

    // ---- the look ----

    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(Template)) Resources.RegisterTemplate(Template, Build);
    }

    static GameObject Build(Transform? parent)
    {
        var popup = CommonPopups.FramedPopup(parent, Template, "段位变化", 900, 860, out var panel, out var content);
        popup.HideOnBack = true;
        var view = content.GameObject.AddComponent<ArenaGameOverDanDisplay>();
        view.arenaDanControlLeft = ArenaDanControl.Build("当前段位", content, 170, -250, 190);
        view.arenaDanControlRight = ArenaDanControl.Build("下一段位", content, 170, 250, 190);
        view.text_DanNameLeft = Caption(content, "当前段位名", 36, -250, 70, UiStyle.Ink);
        view.text_DanNameRight = Caption(content, "下一段位名", 36, 250, 70, UiStyle.Ink);
        view.addScore = Caption(content, "积分变化", 52, 0, 190, UiStyle.RibbonDark);
        var bar = UiStyle.Rect("进度条", content, 700, 44, 0, -20);
        UiStyle.Sliced(bar, SpriteFactory.Panel(20, Color.FromBytes(60, 44, 28), Color.FromBytes(40, 26, 14), 3)).RaycastTarget = false;
        // Drawn red under green under blue: the lost part shows past what is left, the gained part past what was there.
        view.image_Red = Fill(bar, "红", UiStyle.Ribbon);
        view.image_Green = Fill(bar, "绿", Color.FromBytes(0x5C, 0xB8, 0x48));
        view.image_Blue = Fill(bar, "蓝", UiStyle.TealDark);
        view.bar = bar.GameObject;
        view.text_Score = Caption(content, "段位进度", 32, 0, -80, UiStyle.InkSoft);
        view.玩家战力 = Caption(content, "玩家战力", 32, -200, -170, UiStyle.Ink);
        view.对手战力 = Caption(content, "对手战力", 32, 200, -170, UiStyle.Ink);
        var ok = UiStyle.Button("确定", panel, "确定", true, 340, 120);
        ok.RectTransform.AnchorMin = ok.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        ok.RectTransform.AnchoredPosition = new Vector2(0, 100);
        ok.OnClick.AddListener(popup.Hide);
        return popup.GameObject;
    }

    static Text Caption(RectTransform parent, string name, float size, float x, float y, Color color)
    {
        var t = UiStyle.Label(name, UiStyle.Rect(name + "栏", parent, 380, size + 20, x, y), "", size, color, bold: true);
        t.BestFit = true; t.MinSize = 18; t.MaxSize = size;
        return t;
    }

    static Image Fill(RectTransform bar, string name, Color color)
    {
        var img = UiStyle.Fill(name, bar, 5).GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Panel(16, color, color);
        img.Type = ImageType.Filled;
        img.FillAmount = 0;
        img.RaycastTarget = false;
        return img;
    }
}
