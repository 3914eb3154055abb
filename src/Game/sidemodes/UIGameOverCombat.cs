using System.Collections;
using Assets.Scripts.Arena;
using Engine;
using Engine.UI;
using Entity;
using Game.Core;

namespace Game.Sidemodes;

/// <summary>
/// The result screen of the "Combat" scene: how far the player is in the level's group of ten, the boss chest on
/// boss levels, and on other wins the dial that multiplies the gold a rewarded ad claims on top.
/// </summary>
public sealed class UIGameOverCombat : UIGameOver
{
    public const string ClaimSuffix = "倍领取", DialSound = "audioClip_Zhuanpan";
    public const int GroupSize = 10;

    /// <summary>Every result of this screen, won or lost (the first-purchase offer counts the losses).</summary>
    public static Action<bool> GameOverSeen { get; set; } = _ => { };

    static UIGameOverCombat() => StaticState.OnReset(() => GameOverSeen = _ => { });

    public UIDialRotate? m_DialRotate;
    public GameObject[] ProgressIcons = Array.Empty<GameObject>();
    public Button? ButtonAD;
    public UIBossBox? m_UIBossBox;
    public GameObject? FailedInfo;
    public Text? RwardScaleNum;
    public GameObject? ImageIcon;
    public UIGameOverCombatRelive? m_UIGameOverCombatRelive;
    public int _totalMultiple = 1;
    public ArenaRewardItem? _goldReward;
    public ChallengeRewardCell? _goldComponent;
    public GameObject? ZeroLevelFailed;
    public Text? ButtonADScale, ButtonADNextScale;
    /// <summary>Plays the multiplied claim's ad (the game's ad placement unless a test gives its own).</summary>
    public Func<Action<bool>, IEnumerator>? WatchAd;
    bool _watching;

    /// <summary>Whether the multiplied gold was claimed from this screen.</summary>
    public bool Multiplied { get; private set; }

    protected override void Start() => ButtonAD?.OnClick.AddListener(StartAD);

    /// <summary>A level's place in its group of ten: 1 to 10.</summary>
    public static int InGroup(int gameLevel) => gameLevel % GroupSize is 0 ? GroupSize : gameLevel % GroupSize;

    public override void GameOver(bool isWin)
    {
        if (gameOver) return;
        base.GameOver(isWin);
        GameOverSeen(isWin);
        var rewards = GetReward(isWin);
        _goldReward = rewards.FirstOrDefault(r => r.rewardType == BonusType.Gold);
        _goldComponent = Cells.LastOrDefault(c => c.Item?.rewardType == BonusType.Gold);
        CombatValue.CombatFinish(isWin);
        int level = InGroup(Level.Gamelevel);
        if (isWin) StartCoroutine(ShowWin());
        else level = ShowFail(level);
        SetButtonAdScale();
        ShowProgress(level);
    }

    void ShowProgress(int count)
    {
        for (int i = 0; i < ProgressIcons.Length; i++) ProgressIcons[i].SetActive(i < Math.Min(count, 9));
    }

    IEnumerator ShowWin()
    {
        // The win opened the next challenge level as it was paid (the challenge's own record, not the chapter's).
        bool boss = Level.GameModel != 0 && m_UIBossBox != null, dial = !boss && _goldReward != null && m_DialRotate != null;
        // The dial stands on the screen from the start and turns a moment later.
        if (dial) m_DialRotate!.panel?.SetActive(true);
        ShowContent();
        yield return new WaitForSeconds(ContinueDelay);
        if (boss)
        {
            yield return m_UIBossBox!.StartUI();
            yield return RewardsThenContinue(ContinueDelay);
        }
        else if (dial)
        {
            SoundControl.TryPlayOneShot(DialSound);
            m_DialRotate!.StartLottery(this, DialCallback);
        }
        else ShowFinishWin();
    }

    int ShowFail(int level)
    {
        FailedInfo?.SetActive(true);
        if (ChallengeProgress.Level < 1) Invoke(ShowFailLevelZero, 2f);
        else if (CombatValue.Relive && m_UIGameOverCombatRelive != null) m_UIGameOverCombatRelive.StartClock();
        else ShowFinishFailed();
        m_UIBossBox?.panel?.SetActive(false);
        ShowProgress(level - 1);
        return level - 1;
    }

    public override void ShowFinishFailed()
    {
        ShowContent();
        StartCoroutine(RewardsThenContinue());
    }

    /// <summary>After the dial (or a win without gold): the rewards and the way on.</summary>
    public override void ShowFinishWin() => StartCoroutine(RewardsThenContinue());

    void ShowFailLevelZero()
    {
        ChallengeProgress.RaiseFromZero();
        ShowContent();
        RewardContainer?.GameObject.SetActive(false);
        ButtonAD?.GameObject.SetActive(false);
        ImageIcon?.SetActive(false);
        FailedInfo?.SetActive(false);
        ZeroLevelFailed?.SetActive(true);
        StartCoroutine(ShowContinue());
        Invoke(Finish, 2f);
    }

    public void DialCallback(int goldScale) => StartCoroutine(DialResult(goldScale));

    IEnumerator DialResult(int goldScale)
    {
        _totalMultiple *= goldScale;
        SetButtonAdScale();
        Shown?.Invoke("转盘×" + goldScale);
        yield return new WaitForSeconds(1.5f);
        yield return new WaitForSeconds(0.5f);
        ShowFinishWin();
    }

    /// <summary>The claim button's texts; the button shows only while there is extra gold to claim.</summary>
    public void SetButtonAdScale()
    {
        ButtonAD?.GameObject.SetActive(_goldReward != null && _totalMultiple > 1 && !Multiplied && !_watching);
        if (_goldReward == null) return;
        if (ButtonADScale != null) ButtonADScale.Value = _totalMultiple + ClaimSuffix;
        if (RwardScaleNum != null) RwardScaleNum.Value = (_goldReward.count * (_totalMultiple - 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ButtonADNextScale != null) ButtonADNextScale.Value = "x" + (_totalMultiple + 1);
    }

    /// <summary>The multiplied claim: the ad, then the extra gold.</summary>
    public void StartAD()
    {
        if (_watching || Multiplied || _goldReward == null || _totalMultiple < 2) return;
        SoundControl.TryPlayOneShot(CoinSound);
        _watching = true;
        SetButtonAdScale();
        var watch = WatchAd ?? (done => ChallengeAds.Watch(ChallengeAds.MultipliedGold, done));
        StartCoroutine(watch(ok =>
        {
            _watching = false;
            if (ok) AdFinish();
            SetButtonAdScale();
        }));
    }

    void AdFinish()
    {
        var gold = GetReward(IsWin).Where(r => r.rewardType == BonusType.Gold).Select(r => r._bonus);
        if (!ChallengeProgress.ClaimMultiplied(Result, gold, _totalMultiple - 1)) return;
        Multiplied = true;
        _goldComponent?.CountTo(_goldReward!.count * _totalMultiple);
        Shown?.Invoke("翻倍");
    }
}
