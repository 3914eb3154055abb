using System.Collections;
using Engine;
using Engine.UI;

namespace Game.Sidemodes;

/// <summary>
/// The relive offer after a loss, once a process: a rewarded ad reloads the battle with the player's soldiers at 1.2
/// times their strength; giving up shows the loss.
/// </summary>
public sealed class UIGameOverCombatRelive : Behaviour
{
    public const float ReliveStrength = 1.2f, ClockDelay = 1.5f;

    public UIGameOver? m_UIGameOver;
    public GameObject? panel;
    public bool clock;
    public Text? TextTime;
    public Button? ButtonClose, ButtonAD;
    /// <summary>Plays the relive ad (the game's ad placement unless a test gives its own).</summary>
    public Func<Action<bool>, IEnumerator>? WatchAd;
    bool _watching;

    protected override void Start()
    {
        m_UIGameOver ??= GameObject.GetComponent<UIGameOver>();
        ButtonClose?.OnClick.AddListener(CloseUI);
        ButtonAD?.OnClick.AddListener(ShowAD);
    }

    public void ShowUI() => StartClock();

    /// <summary>The offer shows a moment after the loss.</summary>
    public void StartClock()
    {
        if (clock) return;
        clock = true;
        StartCoroutine(Clock());
    }

    IEnumerator Clock()
    {
        yield return new WaitForSeconds(ClockDelay);
        if (!clock) yield break;
        panel?.SetActive(true);
        m_UIGameOver?.Shown?.Invoke("复活");
    }

    public void CloseUI()
    {
        if (_watching) return;
        clock = false;
        panel?.SetActive(false);
        m_UIGameOver?.ShowFinishFailed();
    }

    /// <summary>The ad; a relive only when it paid out, else the offer stays.</summary>
    public void ShowAD()
    {
        if (_watching || !clock) return;
        _watching = true;
        var watch = WatchAd ?? (done => ChallengeAds.Watch(ChallengeAds.Relive, done));
        StartCoroutine(watch(ok =>
        {
            _watching = false;
            if (ok) ADFinish();
        }));
    }

    public void ADFinish()
    {
        CombatValue.Relive = false;
        CombatValue.Player_MilitaryStrength_Scale = ReliveStrength;
        var scene = (CombatValue.IsChallengeScene ? "Challenge" : "Combat") + GameType.Type;
        if (m_UIGameOver is { } screen) screen.ReloadFor(scene);
        else SceneManager.LoadScene(scene);
    }
}
