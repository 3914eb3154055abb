using Assets.Scripts.Expedition;
using Engine;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;
using UI.Arena.PlayerLevel;

namespace Quarry.Scripts.Combat;

/// <summary>
/// The campaign's progress and its settlement: the level to fight, the chapters' progress rewards, what a won level
/// grants. The chapter map (<c>UnifyCountryManager</c>) and the scene's controller both use it.
/// </summary>
public static class UnifyCountryProgress
{
    public const string LevelKey = "UnifyCountryGameLevel", ProgressRewardKey = "UnifyCountryProgressReward";

    /// <summary>The last hero auto-battle was lost; cleared when the next one starts.</summary>
    public static bool LastCombatFailed;
    /// <summary>After a won level the hub reopens the campaign; the composition points it at the hub's return flag.</summary>
    public static Action ReopenOnReturn { get; set; } = () => { };

    static UnifyCountryProgress() => StaticState.OnReset(() =>
    {
        LastCombatFailed = false;
        _unreadable = null;
        ReopenOnReturn = () => { };
    });

    static List<UnifyCountryChapterData> Rows => ExpeditionConfig.csvUnifyCountryChapterDatas;

    /// <summary>Past the last row: every level is won.</summary>
    public static bool AllCleared => Rows.Count > 0 && ValueControl.UnifyCountryGameLevel > Rows.Max(r => r.ID);

    /// <summary>
    /// The row of the level to fight. Past the last row it is the last row (the campaign is cleared); a stored level
    /// that is below 1 or names no row is an error, and the last good level below it is used.
    /// </summary>
    public static UnifyCountryChapterData? CurrentRow()
    {
        if (Rows.Count == 0) return null;
        ReportUnreadableRecord();
        int level = ValueControl.UnifyCountryGameLevel;
        var row = ExpeditionConfig.GetUnifyCountryChapterDataByID(level);
        if (row != null) return row;
        if (AllCleared) return Rows.MaxBy(r => r.ID);
        var good = Rows.Where(r => r.ID < level).MaxBy(r => r.ID) ?? Rows.MinBy(r => r.ID);
        Log.Error($"一统天下关卡表.csv 没有关卡 {level}，按关卡 {good!.ID} 显示");
        return good;
    }

    static string? _unreadable;

    /// <summary>
    /// A stored level that is no number reads as the first level; it is logged (once per value) and left in the save
    /// as it is, so nothing is overwritten before the player wins a level again.
    /// </summary>
    static void ReportUnreadableRecord()
    {
        if (!ServerPlayerPrefs.TryGet(LevelKey, out var raw) || raw is int
            || raw is string s && int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
            return;
        string text = raw?.ToString() ?? "null";
        if (_unreadable == text) return;
        _unreadable = text;
        Log.Error($"一统天下进度 {LevelKey} 无法读取: \"{text}\"，按第 1 关显示");
    }

    /// <summary>The clock of the current level: its row's time, 60 s when the campaign is cleared or has no row.</summary>
    public static int CombatTime() => !AllCleared && CurrentRow() is { time: > 0 } row ? row.time : DartsSystem.DefaultCombatTime;

    public static bool ProgressRewardClaimed(int chapter) => ServerPlayerPrefs.GetInt(ProgressRewardKey + chapter, 0) != 0;
    public static void SetProgressRewardClaimed(int chapter) => ServerPlayerPrefs.SetInt(ProgressRewardKey + chapter, 1);

    /// <summary>A passed chapter's progress reward, granted once; false when already claimed.</summary>
    public static bool ClaimProgressReward(int chapter, BonusResult bonus)
    {
        if (ProgressRewardClaimed(chapter)) return false;
        BonusManager.Instance.ApplyBonus(bonus, MoneyMethods.一统天下进度, 1);
        SetProgressRewardClaimed(chapter);
        return true;
    }

    /// <summary>
    /// A won level: its prestige, its win rewards once, and the next level. The rewards are granted here, not by a
    /// popup button, so leaving on the popup loses nothing; the ad then adds the second share (<see cref="GrantAdShare"/>).
    /// A cleared campaign replays its last row for nothing.
    /// </summary>
    public static List<BonusResult> SettleWin(UnifyCountryChapterData? row)
    {
        LastCombatFailed = false;
        ReopenOnReturn();
        if (row == null || AllCleared) return new List<BonusResult>();
        PlayerLevelManager.Instance.GainExp(Math.Max(0, row.prestige));
        var rewards = row.winBonus.ToList();
        BonusManager.Instance.ApplyBonus(rewards, MoneyMethods.普通领取, 1);
        ValueControl.UpgradeUnifyCountryGameLevel();
        return rewards;
    }

    /// <summary>After the win's ad: the same rewards once more, so the level gives twice; returns the doubled list to show.</summary>
    public static List<BonusResult> GrantAdShare(IReadOnlyList<BonusResult> rewards)
    {
        BonusManager.Instance.ApplyBonus(rewards, MoneyMethods.多倍领取, 1);
        return rewards.Select(r => r.Multiply(2)).ToList();
    }

    public static void SettleDefeat() => LastCombatFailed = true;
}
