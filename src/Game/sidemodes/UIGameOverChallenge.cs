using System.Collections;
using Engine;
using Engine.UI;

namespace Game.Sidemodes;

/// <summary>
/// The result screen of the "Challenge" scene: the level's picture, the win or loss; after a loss the relive offer
/// (once a process) or a replay of the level.
/// </summary>
public sealed class UIGameOverChallenge : UIGameOver
{
    public const string IconFolder = "ChallengeIcon/";

    public Button? ResetButton;
    public Image? ImageLevel;
    public Image? OKButton;
    public Sprite? SpriteW, SpriteF;
    public UIGameOverCombatRelive? m_UIGameOverCombatRelive;
    /// <summary>The level picture by its name ("ChallengeIcon/" and the row's icon number); the view draws it.</summary>
    public Func<string, Sprite?>? LevelPicture;

    public override void GameOver(bool isWin)
    {
        if (gameOver) return;
        base.GameOver(isWin);
        if (ImageLevel != null && LevelPicture?.Invoke(IconFolder + Level.SceneIcon) is { } picture) ImageLevel.Sprite = picture;
        if (OKButton != null) OKButton.Sprite = isWin ? SpriteW : SpriteF;
        if (isWin) Invoke(ShowFinishWin, ContinueDelay);
        else if (CombatValue.Relive && m_UIGameOverCombatRelive != null) m_UIGameOverCombatRelive.StartClock();
        else Invoke(ShowFinishFailed, ContinueDelay);
    }

    public override void ShowFinishWin() => Finished(reset: false);

    public override void ShowFinishFailed() => Finished(reset: true);

    void Finished(bool reset)
    {
        ImageWinFailed?.GameObject.SetActive(true);
        ResetButton?.GameObject.SetActive(reset);
        ShowContent();
        StartCoroutine(RewardsThenContinue());
    }

    /// <summary>Plays the level again.</summary>
    public void ResetScene() => ReloadFor("Challenge" + GameType.Type);
}
