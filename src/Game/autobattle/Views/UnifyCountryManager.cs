using Assets.Scripts.Expedition;
using Engine;
using Engine.UI;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Quarry.Scripts.Combat.Views;
using Statistics;
using Strategy.bonus;
using UI.Arena.PlayerLevel;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The unify-the-country campaign's progress and its settlement (static: the level to fight, the chapter the map
/// shows, the chapters' progress rewards, what a won level grants) and, as a component, the chapter map
/// "一统天下二级弹窗": its levels as path points on a scrolling map, the progress bar and reward, the fight button.
/// </summary>
public partial class UnifyCountryManager : Behaviour
{
    public const string SelectPopup = "一统天下弹窗", MapPopup = "一统天下二级弹窗", DetailPopup = "一统天下关卡详情界面弹窗";
    public const string LevelKey = UnifyCountryProgress.LevelKey, FirstTurnKey = "IsFirstTurnUnifyCountryKey", ProgressRewardKey = UnifyCountryProgress.ProgressRewardKey;
    public const string AllClearedText = "已全部通关";

    /// <summary>The last hero auto-battle was lost; cleared when the next one starts.</summary>
    public static bool LastCombatFailed { get => UnifyCountryProgress.LastCombatFailed; set => UnifyCountryProgress.LastCombatFailed = value; }
    /// <summary>The chapter select was opened in place of a freshly entered chapter's map.</summary>
    public static bool returnMainPanel;
    /// <summary>The first row of the chapter the map shows.</summary>
    public static UnifyCountryChapterData? m_UnifyCountryChapterData;
    /// <summary>After a won level the hub reopens the campaign; the composition points it at the hub's return flag.</summary>
    public static Action ReopenOnReturn { get => UnifyCountryProgress.ReopenOnReturn; set => UnifyCountryProgress.ReopenOnReturn = value; }
    /// <summary>After a defeat's "get stronger" the hub opens on its hero tab (the composition wires it).</summary>
    public static Action OpenHeroesOnReturn { get; set; } = () => { };
    /// <summary>Jumps to the hub's hero screen (the hub's jump service; the composition wires it).</summary>
    public static Action JumpToHeroes { get; set; } = () => { };

    static UnifyCountryManager() => StaticState.OnReset(() =>
    {
        returnMainPanel = false;
        m_UnifyCountryChapterData = null;
        OpenHeroesOnReturn = () => { };
        JumpToHeroes = () => { };
        RewardReceiveRow = PlainRewardReceiveRow.Create;
    });

    /// <summary>The chapter select has not yet given way to a chapter map (see <see cref="UnifyCountryMainManager"/>).</summary>
    public static bool IsFirstTurnUnifyCountry
    {
        get => UnifyCountryMainManager.IsFirstTurnUnifyCountry;
        set => UnifyCountryMainManager.IsFirstTurnUnifyCountry = value;
    }

    /// <summary>Sets the chapter the map shows, without the chapter rule (a chapter picked on the chapter select).</summary>
    public static void SetUnifyCountryChapterDataByMap(UnifyCountryChapterData row) => m_UnifyCountryChapterData = row;

    /// <summary>
    /// Chooses the chapter the map shows. Entering a new chapter with the last chapter's reward unclaimed shows that
    /// chapter so it can be claimed; with it claimed the chapter select opens (true).
    /// </summary>
    public static bool SetUnifyCountryChapterData(UnifyCountryChapterData row)
    {
        var current = CurrentRow();
        if (current is { levelNum: 1 } && row.chapterid != 1 && !AllCleared)
        {
            var previous = ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(row.chapterid - 1);
            if (previous != null)
            {
                if (ProgressRewardClaimed(previous.chapterid)) { returnMainPanel = true; return true; }
                m_UnifyCountryChapterData = previous;
                return false;
            }
        }
        m_UnifyCountryChapterData = row;
        return false;
    }

    /// <summary>The popup the campaign opens with: the chapter select on the first visit, else by the chapter rule.</summary>
    public static string EntryPopup() => IsFirstTurnUnifyCountry ? SelectPopup : EntryPopupAfterFirstVisit();

    /// <summary>The chapter rule alone (the hub's return from a won level): the chapter's map, or the select.</summary>
    public static string EntryPopupAfterFirstVisit()
    {
        var current = CurrentRow();
        if (current == null) return SelectPopup;
        var first = ExpeditionConfig.GetUnifyCountryChapterDataByChapterID(current.chapterid) ?? current;
        return SetUnifyCountryChapterData(first) ? SelectPopup : MapPopup;
    }


    // The progress and the settlement live with the rules, which the scene controller also uses.
    public static bool AllCleared => UnifyCountryProgress.AllCleared;
    public static UnifyCountryChapterData? CurrentRow() => UnifyCountryProgress.CurrentRow();
    public static int CombatTime() => UnifyCountryProgress.CombatTime();
    public static bool ProgressRewardClaimed(int chapter) => UnifyCountryProgress.ProgressRewardClaimed(chapter);
    public static void SetProgressRewardClaimed(int chapter) => UnifyCountryProgress.SetProgressRewardClaimed(chapter);
    public static bool ClaimProgressReward(int chapter, BonusResult bonus) => UnifyCountryProgress.ClaimProgressReward(chapter, bonus);
    public static List<BonusResult> SettleWin(UnifyCountryChapterData? row) => UnifyCountryProgress.SettleWin(row);
    public static List<BonusResult> GrantAdShare(IReadOnlyList<BonusResult> rewards) => UnifyCountryProgress.GrantAdShare(rewards);
    public static void SettleDefeat() => UnifyCountryProgress.SettleDefeat();
}
