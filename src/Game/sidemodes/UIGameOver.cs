using System.Collections;
using Assets.Scripts.Arena;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Core;

namespace Game.Sidemodes;

/// <summary>
/// The challenge's result screen: on the battle's end it pays the level's win or loss rewards (once: see
/// <see cref="ChallengeProgress"/>), lists them, darkens the field and leads back to the hub. Its variants show what
/// comes between.
/// </summary>
public class UIGameOver : Behaviour
{
    public const string MissingCellView = "RewardItemPrefab必须有ArenaRewardComponent脚本";
    public const string HubScene = "merge", WinSound = "audioClip_Tongguan", CoinSound = "audioClip_Jinbi";
    public const float MaskDelay = 1.5f, MaskAlpha = 0.9f, ContinueDelay = 1.5f, RewardsDelay = 0.5f;

    public bool IsWin { get; private set; }
    public Image? ImageMask;
    public GameObject? Content, ContinueArea;
    /// <summary>Leaves the screen; shown a little after the continue area.</summary>
    public Button? NextButton;
    public Image? ImageWinFailed;
    public Sprite? SpriteWin, SpriteFailed;
    public Text? TextLevel;
    /// <summary>Says 胜利 or 失败 beside the picture.</summary>
    public Text? TextWinFailed;
    public Transform? RewardContainer;
    /// <summary>Makes one reward cell under the container; the cell must carry a <see cref="ChallengeRewardCell"/>.</summary>
    public Func<Transform, GameObject>? RewardItemPrefab;
    protected bool gameOver;
    /// <summary>Called after the screen leaves (the scene's root stops its own Escape).</summary>
    public Action? Left;
    /// <summary>Something new shows (the window probe lists the screen's buttons again).</summary>
    public Action<string>? Shown;

    /// <summary>The result number this screen pays under, taken as the scene starts.</summary>
    public int Result { get; private set; }
    /// <summary>Whether this screen's result was paid by its own <see cref="GameOver"/>.</summary>
    public bool PaidHere { get; private set; }
    public readonly List<ChallengeRewardCell> Cells = new();
    bool _left;

    protected override void Awake() => Result = ChallengeProgress.NextResult;

    protected static GameValue Level => CombatValue.CurrentGameValue;

    public virtual List<ArenaRewardItem> GetReward(bool win) => (win ? Level.RewardWin : Level.RewardLose) ?? new();

    public virtual void GameOver(bool isWin)
    {
        if (gameOver) return;
        gameOver = true;
        IsWin = isWin;
        if (isWin) SoundControl.TryPlayOneShot(WinSound);
        SoundControl.Instance.PauseBGM();
        var rewards = GetReward(isWin);
        PaidHere = ChallengeProgress.Settle(Result, rewards.Select(r => r._bonus), isWin ? Level.Gamelevel : null);
        if (RewardContainer != null) FillRewards(rewards);
        StartCoroutine(Mask());
        if (TextLevel != null && Level.Gamelevel > 0) TextLevel.Value = "关卡-" + Level.Gamelevel;
        if (ImageWinFailed != null) ImageWinFailed.Sprite = isWin ? SpriteWin : SpriteFailed;
        if (TextWinFailed != null) TextWinFailed.Value = isWin ? "胜利" : "失败";
    }

    void FillRewards(List<ArenaRewardItem> rewards)
    {
        foreach (var reward in rewards)
        {
            var cell = RewardItemPrefab?.Invoke(RewardContainer!)?.GetComponent<ChallengeRewardCell>();
            // The rewards were paid already; only their list is cut short.
            if (cell == null) { Log.Error(MissingCellView); return; }
            cell.Bind(reward);
            Cells.Add(cell);
        }
    }

    IEnumerator Mask()
    {
        if (ImageMask == null) yield break;
        yield return new WaitForSeconds(MaskDelay);
        ImageMask.GameObject.SetActive(true);
        while (ImageMask.Color.A < MaskAlpha)
        {
            ImageMask.Color = new Color(0, 0, 0, MathF.Min(MaskAlpha, ImageMask.Color.A + Time.DeltaTime));
            yield return null;
        }
    }

    public void ShowContent()
    {
        Content?.SetActive(true);
        Shown?.Invoke("结算");
    }

    public IEnumerator ShowRewards()
    {
        var holder = RewardContainer?.GameObject;
        if (holder == null || holder.ActiveSelf) yield break;
        holder.SetActive(true);
        yield return new WaitForSeconds(RewardsDelay);
    }

    /// <summary>Shows the continue area, then after <paramref name="waitForNext"/> seconds (0: 1.5) the next button.</summary>
    public IEnumerator ShowContinue(float waitForNext = 0)
    {
        ContinueArea?.SetActive(true);
        yield return new WaitForSeconds(waitForNext > 0 ? waitForNext : ContinueDelay);
        NextButton?.GameObject.SetActive(true);
        Shown?.Invoke("继续");
    }

    /// <summary>The finish of a shown result: its rewards, then the way on.</summary>
    protected IEnumerator RewardsThenContinue(float waitForNext = 0)
    {
        yield return ShowRewards();
        yield return ShowContinue(waitForNext);
    }

    /// <summary>Back to the hub.</summary>
    public virtual void Finish()
    {
        if (_left) return;
        _left = true;
        CombatValue.IsChallengeScene = false;
        if (IsWin) SoundControl.TryPlayOneShot(CoinSound);
        Left?.Invoke();
        SceneManager.LoadScene(HubScene);
    }

    /// <summary>Leaves by reloading a challenge scene instead of the hub.</summary>
    public void ReloadFor(string scene)
    {
        if (_left) return;
        _left = true;
        Left?.Invoke();
        SceneManager.LoadScene(scene);
    }

    public virtual void ShowFinishFailed() { }
    public virtual void ShowFinishWin() { }

    protected override void Update()
    {
        // Back and home leave from the screen, once it is up.
        if (gameOver && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Home)) && PopupManager.OpenPopups.Count == 0) Finish();
    }
}
