using System.Numerics;
using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat.Views;
using Quarry.Scripts.Utils;
using Strategy.bonus;
using EventHandler = GameEvent.Base.EventHandler;

namespace Quarry.Scripts.Combat;

public partial class UnifyCountryManager
{
    public const string MapResource = "Map/UnifyCountryMapPrefabs/UnifyCountryMap";

    /// <summary>Builds the chapter map's progress-reward row under a parent (the composition installs the economy's row).</summary>
    public static Func<RectTransform, IRewardReceiveRow> RewardReceiveRow { get; set; } = PlainRewardReceiveRow.Create;

    public UnifyCountryLevelDetailManager? unifyCountryLevelDetailManager;
    public Button? button_Fight;
    public IRewardReceiveRow? rewardReceiveItem;
    public Image? image_Bar;
    public Text? text_Bar;
    public RectTransform? mapParent;
    public RectTransform? map;
    public Text? 标题;
    public ScrollRect? scrollRect;
    public UnifyCountryChapterData? m_CurrentUnifyCountryChapterData;
    public List<UnifyCountryChapterData> currentAllChapterDatas = new();

    /// <summary>The progress reward of the shown chapter was claimed.</summary>
    public bool 一统天下奖励是否领取
    {
        get => ProgressRewardClaimed(ShownChapter);
        set => ServerPlayerPrefs.SetInt(ProgressRewardKey + ShownChapter, value ? 1 : 0);
    }

    int ShownChapter => m_UnifyCountryChapterData?.chapterid ?? m_CurrentUnifyCountryChapterData?.chapterid ?? 1;

    /// <summary>The bar's share of the shown chapter, set when the map is made.</summary>
    public float Progress { get; private set; }

    protected override void Start()
    {
        IsFirstTurnUnifyCountry = false;
        m_CurrentUnifyCountryChapterData = CurrentRow();
        m_UnifyCountryChapterData ??= m_CurrentUnifyCountryChapterData == null ? null
            : ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(m_CurrentUnifyCountryChapterData.chapterid);
        var shown = m_UnifyCountryChapterData;
        if (shown == null || m_CurrentUnifyCountryChapterData == null)
        {
            Log.Error("一统天下关卡表.csv 没有关卡，无法显示章节地图");
            return;
        }
        currentAllChapterDatas = ExpeditionConfig.GetUnifyCountryAllChapterDataByChapterID(shown.chapterid);
        SetFight(false);

        // A chapter without a reward row shows an empty row rather than failing the map.
        if (ExpeditionConfig.csvUnifyCountryRewardDatas.Any(r => r.chapterID == shown.chapterid))
            rewardReceiveItem?.InitItem(ExpeditionConfig.GetBonusResultByChapterID(shown.chapterid), () => 一统天下奖励是否领取 = true, () => 一统天下奖励是否领取);
        else Log.Error($"一统天下奖励表.csv 没有章节 {shown.chapterid} 的奖励");
        var current = m_CurrentUnifyCountryChapterData;
        bool cleared = AllCleared;
        Progress = ChapterProgress(shown, current, cleared);
        if (Passed(shown, current, cleared))
        {
            if (一统天下奖励是否领取) rewardReceiveItem?.SetAlreadyReceive();
            else rewardReceiveItem?.SetCanReceive();
        }
        else
        {
            rewardReceiveItem?.SetCanNotReceive();
            if (current.chapterid == shown.chapterid) SetFight(true);
        }
        if (image_Bar != null) image_Bar.FillAmount = Progress;
        if (text_Bar != null) text_Bar.Value = BarText(Progress);
        if (标题 != null) 标题.Value = shown.chaptername;
        if (cleared && button_Fight?.GetComponentInChildren<Text>() is { } label) label.Value = AllClearedText;

        BuildMap(shown.chapterid);
        SetPointStates(shown, cleared ? int.MaxValue : current.ID);
    }

    // Everything won: the last chapter counts as passed, and there is nothing left to fight.
    static bool Passed(UnifyCountryChapterData shown, UnifyCountryChapterData current, bool cleared) =>
        shown.chapterid < current.chapterid || cleared;

    /// <summary>The share of the shown chapter won: 1 for a passed chapter, (levelNum − 1) ÷ levels for the current one, else 0.</summary>
    public static float ChapterProgress(UnifyCountryChapterData shown, UnifyCountryChapterData current, bool cleared)
    {
        if (Passed(shown, current, cleared)) return 1;
        if (current.chapterid != shown.chapterid) return 0;
        int levels = ExpeditionConfig.GetUnifyCountryAllChapterDataByChapterID(shown.chapterid).Count;
        return levels == 0 ? 0 : (float)(current.levelNum - 1) / levels;
    }

    /// <summary>The bar's text: the share as a whole percent, halves to the even number.</summary>
    public static string BarText(float progress) => Math.Round(progress * 100, MidpointRounding.ToEven) + "%";

    void SetFight(bool on)
    {
        if (button_Fight == null) return;
        button_Fight.Interactable = on;
        if (button_Fight.TargetGraphic is Image img) img.Gray = !on;
    }

    /// <summary>The chapter's map under <see cref="mapParent"/>, scaled to its height; the parent widens to hold it.</summary>
    void BuildMap(int chapter)
    {
        if (mapParent == null) return;
        UnifyCountryMapArt.RegisterMap(chapter);
        var go = Resources.Instantiate(MapResource + chapter, mapParent);
        map = go?.RectTransform;
        if (map == null) return;
        map.AnchoredPosition = Vector2.Zero;
        float s = mapParent.Rect.Height / MathF.Max(1, map.Rect.Height);
        map.LocalScale *= s;
        mapParent.Width = 200 + s * map.Rect.Width;
    }

    /// <summary>Each path point of the map, in hierarchy order, paired with the chapter's row of the same place.</summary>
    void SetPointStates(UnifyCountryChapterData shown, int currentId)
    {
        if (map == null) return;
        var points = map.GameObject.GetComponentsInChildren<UnifyCountryPathPointItem>(true);
        for (int i = 0; i < points.Count && i < currentAllChapterDatas.Count; i++)
        {
            var row = currentAllChapterDatas[i];
            var point = points[i];
            int id = shown.ID + i;
            point.Show(row, id, currentId);
            if (id == currentId && scrollRect != null) ScrollRectExt.ScrollToCenterX(scrollRect, point.RectTransform, animate: true);
        }
    }

    /// <summary>The close button: the map goes and the cloud pass covers it.</summary>
    public void HidePopup()
    {
        EventHandler.ExecuteEvent(UnifyCountryScreens.CloudEvent);
        GetComponentInParent<Popup>()?.Hide();
    }

    /// <summary>Bound to the line-up button of the map; nothing to do here.</summary>
    public void ShowUnifyCountryUpHeroPopup() { }
}
