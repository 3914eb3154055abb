using Assets.Scripts.Expedition;
using Entity;
using Game.Data;
using Plugins.PrefUtils.Scripts;
using Statistics;
using Strategy.bonus;

namespace Game.Activities;

/// <summary>The wheel's score track: one point a draw, up to the last box's score; each box opens once a period.</summary>
public static class TurnTableRewardManager
{
    public const string ScoreKey = "TurnTableRewardScore", BoxKey = "TurnTableRewardBoxReward";

    public static IReadOnlyList<TurnTableRewardDate> Boxes => ExpeditionConfig.csvTurnTableRewardDateDatas;

    public static int allScore => Boxes.Count == 0 ? 0 : Boxes[^1].score;

    public static int currentScore
    {
        get => ServerPlayerPrefs.GetInt(ScoreKey, 0);
        set => ServerPlayerPrefs.SetInt(ScoreKey, Math.Max(0, value));
    }

    /// <summary>Adds the draws and keeps the score at most the last box's.</summary>
    public static void AddScore(int score) => currentScore = Math.Min(allScore, currentScore + score);

    public static bool GetBoxCanReceive(int index) => ServerPlayerPrefs.GetInt(BoxKey + index, 0) == 0;

    public static void SetBoxAlreadyUse(int index, bool canReceive) => ServerPlayerPrefs.SetInt(BoxKey + index, canReceive ? 0 : 1);

    public static void SetRewardsState()
    {
        foreach (var box in Boxes) SetBoxAlreadyUse(box.id, true);
    }

    /// <summary>Some unopened box's score is reached.</summary>
    public static bool IsCanUse()
    {
        int score = currentScore;
        for (int i = 0; i < Boxes.Count; i++)
            if (GetBoxCanReceive(i + 1) && score >= Boxes[i].score) return true;
        return false;
    }

    /// <summary>The track as the screen opens: a period that has ended takes the score and the boxes back.</summary>
    public static void Open()
    {
        if (TurnTableUIPopupCtl.CheckUpdateRecord())
            ServerPlayerPrefs.AsOneChange(() =>
            {
                SetRewardsState();
                currentScore = 0;
            });
        else if (currentScore > allScore) currentScore = allScore;
    }

    /// <summary>Opens box <paramref name="index"/> (1-based) once its score is reached: its rewards and its mark are one save change.</summary>
    public static bool Claim(int index)
    {
        if (index < 1 || index > Boxes.Count) return false;
        var box = Boxes[index - 1];
        if (!GetBoxCanReceive(index) || currentScore < box.score) return false;
        ServerPlayerPrefs.AsOneChange(() =>
        {
            BonusManager.Instance.ApplyBonus(box.rewards, MoneyMethods.每日任务, 1);
            SetBoxAlreadyUse(index, false);
        });
        return true;
    }

    /// <summary>The bar's steps: each box counts the square root of its gap to the one before.</summary>
    public static float[] Positions()
    {
        var steps = new float[Boxes.Count];
        float total = 0, prev = 0;
        for (int i = 0; i < Boxes.Count; i++)
        {
            total += MathF.Sqrt(Math.Max(0, Boxes[i].score - prev));
            steps[i] = total;
            prev = Boxes[i].score;
        }
        for (int i = 0; i < steps.Length; i++) steps[i] = total <= 0 ? 0 : steps[i] / total;
        return steps;
    }

    /// <summary>The bar's fill at a score, reaching box k exactly at its score.</summary>
    public static float Fill(int score)
    {
        float total = 0, below = 0, prev = 0, last = 0;
        foreach (var box in Boxes)
        {
            float step = MathF.Sqrt(Math.Max(0, box.score - prev));
            total += step;
            if (box.score < score) { below += step; last = box.score; }
            prev = box.score;
        }
        if (total <= 0) return 0;
        return Math.Clamp((below + MathF.Sqrt(Math.Max(0, score - last))) / total, 0, 1);
    }

    /// <summary>"score/next box", or "last/last" once the last box is reached.</summary>
    public static string ScoreText(int score)
    {
        var next = Boxes.FirstOrDefault(b => b.score > score);
        return next != null ? $"{score}/{next.score}" : $"{allScore}/{allScore}";
    }
}
