using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Hero;
using Statistics;
using Strategy.bonus;
using EventHandler = GameEvent.Base.EventHandler;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The campaign's three popups: the chapter select "一统天下弹窗" (one area per chapter: current, usable, or clouded
/// and closed), the chapter map "一统天下二级弹窗" (its levels as path points, the progress bar and reward, the
/// fight button) and the level detail "一统天下关卡详情界面弹窗" (both sides' power, prestige, rewards, fight).
/// Each is filled again whenever it opens.
/// </summary>
public static class UnifyCountryScreens
{
    public const string CloudEvent = "云特效播放", FightButton = "出战", ClaimButton = "领取奖励";
    static readonly Color Current = Color.FromBytes(236, 170, 60), Useable = Color.FromBytes(170, 120, 70), Disable = Color.FromBytes(110, 110, 116);
    static readonly Color Passed = Color.FromBytes(255, 208, 85), Ahead = Color.FromBytes(128, 92, 60);

    /// <summary>A reward cell showing a reward under a parent (the composition installs the economy's cell).</summary>
    public static Func<Transform, BonusResult, RectTransform> RewardCell { get; set; } = DefaultCell;

    static UnifyCountryScreens() => StaticState.OnReset(() => RewardCell = DefaultCell);

    static RectTransform DefaultCell(Transform parent, BonusResult bonus) => UiStyle.Rect("奖励", parent, 168, 200);

    public static void Register()
    {
        Add(UnifyCountryManager.SelectPopup, "一统天下");
        Add(UnifyCountryManager.MapPopup, "");
        Add(UnifyCountryManager.DetailPopup, "关卡详情");
    }

    static void Add(string name, string title)
    {
        if (Resources.HasTemplate(name)) return;
        Resources.RegisterTemplate(name, parent =>
        {
            var popup = UiStyle.PopupRoot(name, parent);
            popup.HideOnClickOverlay = false;
            var panel = UiStyle.Panel("面板", popup.Transform, 980, 1400, 0, 20);
            popup.Container = panel;
            popup.AddLabel(UiStyle.TitleBar(panel, title));
            UiStyle.CloseButton(panel).OnClick.AddListener(popup.Hide);
            UiStyle.Fill("内容", panel);
            return popup.GameObject;
        });
    }

    /// <summary>The hub's entry: the chapter select on the first visit, else the chapter rule's screen.</summary>
    public static void OpenEntry()
    {
        Open(UnifyCountryManager.EntryPopup());
    }

    public static Popup? Open(string name)
    {
        Register();
        var popup = PopupManager.Get(name);
        if (popup == null) return null;
        var content = (RectTransform)popup.Container!.Find("内容")!;
        for (int i = content.ChildCount - 1; i >= 0; i--) GameObject.Destroy(content.GetChild(i).GameObject);
        if (name == UnifyCountryManager.SelectPopup) FillSelect(popup, content);
        else if (name == UnifyCountryManager.MapPopup) FillMap(popup, content);
        else FillDetail(popup, content);
        popup.Show();
        return popup;
    }

    static IEnumerable<int> Chapters() =>
        ExpeditionConfig.csvUnifyCountryRewardDatas.Select(r => r.chapterID)
            .Concat(ExpeditionConfig.csvUnifyCountryChapterDatas.Select(r => r.chapterid)).Distinct().OrderBy(c => c);

    static void FillSelect(Popup popup, RectTransform content)
    {
        var current = UnifyCountryManager.CurrentRow();
        int chapter = current?.chapterid ?? 1;
        int i = 0;
        foreach (int c in Chapters())
        {
            var first = ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(c);
            string state = first == null || c > chapter ? "disabled" : c < chapter ? "usable" : "current";
            var colour = state == "current" ? Current : state == "usable" ? Useable : Disable;
            string name = first?.chaptername ?? ExpeditionConfig.csvUnifyCountryRewardDatas.FirstOrDefault(r => r.chapterID == c)?.mapName ?? "";
            string caption = $"第{c}章  {name}" + (state == "current" ? "（进行中）" : state == "usable" ? "（已通过）" : "");
            var area = UiStyle.Button("区域" + c, content, caption, primary: false, 820, 190, 0, 470 - i * 215);
            if (area.TargetGraphic is Image img) img.Color = colour;
            if (state == "disabled")
            {
                // Under clouds: not yet reached, and takes no click.
                area.Interactable = false;
                var cloud = UiStyle.Fill("Cloud", area.RectTransform, 6);
                UiStyle.Sliced(cloud, SpriteFactory.Panel(24, new Color(0.92f, 0.94f, 0.98f, 0.55f))).RaycastTarget = false;
                UiStyle.Label("未开启", cloud, "未开启", 34, UiStyle.InkSoft).RectTransform.AnchoredPosition = new Vector2(300, 0);
            }
            else
            {
                var row = first!;
                area.OnClick.AddListener(() =>
                {
                    UnifyCountryManager.m_UnifyCountryChapterData = row;
                    EventHandler.ExecuteEvent(CloudEvent);
                    popup.HideNow();
                    UnifyCountryManager.returnMainPanel = false;
                    Open(UnifyCountryManager.MapPopup);
                });
            }
            i++;
        }
    }

    /// <summary>The share of the shown chapter already won: 1 for a passed chapter, (levelNum − 1) ÷ levels for the current one.</summary>
    public static float Progress(UnifyCountryChapterData shown, UnifyCountryChapterData? current, bool cleared)
    {
        if (current == null) return 0;
        if (cleared || shown.chapterid < current.chapterid) return 1;
        if (shown.chapterid > current.chapterid) return 0;
        int levels = ExpeditionConfig.GetUnifyCountryAllChapterDataByChapterID(shown.chapterid).Count;
        return levels == 0 ? 0 : (float)(current.levelNum - 1) / levels;
    }

    static void FillMap(Popup popup, RectTransform content)
    {
        UnifyCountryManager.IsFirstTurnUnifyCountry = false;
        var current = UnifyCountryManager.CurrentRow();
        bool cleared = UnifyCountryManager.AllCleared;
        var shown = UnifyCountryManager.m_UnifyCountryChapterData ?? current;
        if (shown == null) return;
        var rows = ExpeditionConfig.GetUnifyCountryAllChapterDataByChapterID(shown.chapterid);
        popup.SetLabel(0, shown.chaptername);
        float progress = Progress(shown, current, cleared);

        // The path: one point per level, passed gold, the current one marked, ahead brown; big points name their level.
        var path = UiStyle.Rect("路线", content, 900, 420, 0, 330);
        UiStyle.Sliced(path, SpriteFactory.Panel(30, Color.FromBytes(214, 190, 140), Color.FromBytes(140, 100, 60), 4)).RaycastTarget = false;
        for (int i = 0; i < rows.Count; i++)
        {
            int id = (ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(shown.chapterid)?.ID ?? 0) + i;
            int cur = cleared ? int.MaxValue : current?.ID ?? 0;
            bool big = rows[i].prefab_type != 1;
            float x = -360 + i * (720f / Math.Max(1, rows.Count - 1)), y = i % 2 == 0 ? 40 : -60;
            float size = big ? 110 : 70;
            var point = UiStyle.Rect("路点" + (i + 1), path, size, size, x, y);
            var img = point.GameObject.AddComponent<Image>();
            img.Sprite = SpriteFactory.Circle(96, id < cur ? Passed : Ahead, Color.FromBytes(70, 40, 20), 6);
            img.RaycastTarget = false;
            if (big) UiStyle.Label("关卡号", point, $"第{id}关", 26, Color.White, bold: true).RectTransform.AnchoredPosition = new Vector2(0, -size / 2 - 24);
            if (id == cur)
            {
                var sword = UiStyle.Rect("战斗", point, 90, 50, 0, size / 2 + 30);
                UiStyle.Sliced(sword, SpriteFactory.Panel(16, UiStyle.Ribbon)).RaycastTarget = false;
                UiStyle.Label("文字", sword, "当前", 28, Color.White, bold: true);
            }
            if (rows[i].ID == 5 && !ValueControl.装备是否解锁)
                UiStyle.Label("解锁装备提示", point, "解锁装备", 24, UiStyle.RibbonDark, bold: true).RectTransform.AnchoredPosition = new Vector2(0, size / 2 + 70);
        }

        // Progress bar and its text: a whole percent, halves to the even number.
        Bar(content, "进度条", 700, 44, -60, 50, progress, UiStyle.Gold);
        UiStyle.Label("进度文字", content, Math.Round(progress * 100, MidpointRounding.ToEven) + "%", 40, UiStyle.Ink, bold: true)
            .RectTransform.AnchoredPosition = new Vector2(380, 50);

        // The chapter's progress reward: claimable once the player's level lies in a later chapter, claimed once.
        var reward = ExpeditionConfig.csvUnifyCountryRewardDatas.FirstOrDefault(r => r.chapterID == shown.chapterid);
        if (reward?.bonus != null)
        {
            RewardCell(content, reward.bonus).AnchoredPosition = new Vector2(-250, -170);
            UiStyle.Label("进度奖励", content, "通关奖励", 36, UiStyle.Ink, bold: true).RectTransform.AnchoredPosition = new Vector2(-250, -30);
            bool passed = cleared || (current != null && shown.chapterid < current.chapterid);
            bool claimed = UnifyCountryManager.ProgressRewardClaimed(shown.chapterid);
            var claim = UiStyle.Button(ClaimButton, content, claimed ? "已领取" : passed ? "领取奖励" : "未达成", primary: passed && !claimed, 300, 110, 120, -170);
            claim.Interactable = passed && !claimed;
            var bonus = reward.bonus;
            claim.OnClick.AddListener(() =>
            {
                if (!UnifyCountryManager.ClaimProgressReward(shown.chapterid, bonus)) return;
                claim.Interactable = false;
                if (claim.GetComponentInChildren<Text>() is { } t) t.Value = "已领取";
                YTTXWinPopup.ClaimPopup(YTTXWinPopup.PlainRewardPopup, new List<BonusResult> { bonus }, MoneyMethods.一统天下进度)?.Show();
            });
        }

        // Fight: only in the chapter being played, and not once everything is won.
        bool canFight = !cleared && current != null && current.chapterid == shown.chapterid;
        var fight = UiStyle.Button(FightButton, content, cleared ? UnifyCountryManager.AllClearedText : "出战", primary: canFight, 420, 130, 0, -420);
        fight.Interactable = canFight;
        if (fight.TargetGraphic is Image fi) fi.Gray = !canFight;
        fight.OnClick.AddListener(() => { popup.HideNow(); Open(UnifyCountryManager.DetailPopup); });
        var back = UiStyle.Button("章节", content, "章节选择", primary: false, 260, 100, -330, -580);
        back.OnClick.AddListener(() => { EventHandler.ExecuteEvent(CloudEvent); popup.HideNow(); Open(UnifyCountryManager.SelectPopup); });
    }

    /// <summary>A dark bar filled from the left to a share.</summary>
    public static Image Bar(Transform parent, string name, float w, float h, float x, float y, float share, Color colour)
    {
        var bar = UiStyle.Rect(name, parent, w, h, x, y);
        UiStyle.Sliced(bar, SpriteFactory.Panel(h / 2 - 2, Color.FromBytes(60, 44, 28))).RaycastTarget = false;
        var fill = UiStyle.Fill("进度", bar, 3).GameObject.AddComponent<Image>();
        fill.Sprite = SpriteFactory.Panel(h / 2 - 4, colour);
        fill.Type = ImageType.Filled;
        fill.FillAmount = share;
        fill.RaycastTarget = false;
        return fill;
    }

    static void FillDetail(Popup popup, RectTransform content)
    {
        var row = UnifyCountryManager.CurrentRow();
        if (row == null) return;
        popup.SetLabel(0, row.chaptername);
        UiStyle.Label("关卡", content, "第" + row.ChineseID + "关", 60, UiStyle.Ink, bold: true).RectTransform.AnchoredPosition = new Vector2(0, 470);
        int enemy = HeroManager.GetEnemyAllFightingCapacity(), player = HeroManager.GetPlayerAllFightingCapacity();
        UiStyle.Label("敌方战力", content, "敌方战力  " + enemy, 44, UiStyle.Ink).RectTransform.AnchoredPosition = new Vector2(0, 340);
        UiStyle.Label("我方战力", content, "我方战力  " + player, 44, player < enemy ? Color.FromBytes(220, 40, 30) : Color.FromBytes(0, 158, 26))
            .RectTransform.AnchoredPosition = new Vector2(0, 260);
        UiStyle.Label("威望", content, "威望  +" + row.prestige, 44, UiStyle.Ink).RectTransform.AnchoredPosition = new Vector2(0, 180);
        UiStyle.Label("奖励标题", content, "胜利奖励", 40, UiStyle.InkSoft, bold: true).RectTransform.AnchoredPosition = new Vector2(0, 80);
        for (int i = 0; i < row.winBonus.Count; i++)
        {
            RewardCell(content, row.winBonus[i]).AnchoredPosition = new Vector2((i - (row.winBonus.Count - 1) / 2f) * 200, -80);
        }
        var fight = UiStyle.Button(FightButton, content, "开战", primary: true, 420, 130, 0, -420);
        fight.OnClick.AddListener(() => OnFightClick(popup));
    }

    /// <summary>The level's battle: the campaign module, then the scene "TestYaBiao".</summary>
    public static void OnFightClick(Popup popup)
    {
        popup.HideNow();
        DartsSystem.WarModule = WarModule.Yttx;
        SceneManager.LoadScene(DartsSystem.SceneName);
    }
}
