using System.Collections;
using Engine;
using Engine.UI;

namespace Game.Sidemodes;

/// <summary>The boss level's chest on the result screen: shown, then opened by its button. It grants nothing of its own.</summary>
public sealed class UIBossBox : Behaviour
{
    public const string BoxText = "打开宝箱,获得丰厚奖励";

    public GameObject? panel;
    public Image? ImageWinFailed;
    public Sprite? SpriteBox;
    public Text? FailedInfo;
    public Button? OKButton;
    bool _ok;

    /// <summary>Shown while the chest routine waits for <see cref="OK"/>.</summary>
    public bool Waiting { get; private set; }

    public IEnumerator StartUI()
    {
        _ok = false;
        panel?.SetActive(true);
        if (ImageWinFailed != null && SpriteBox != null) ImageWinFailed.Sprite = SpriteBox;
        if (FailedInfo != null)
        {
            FailedInfo.Value = BoxText;
            FailedInfo.GameObject.SetActive(true);
        }
        OKButton?.GameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        OKButton?.GameObject.SetActive(true);
        Waiting = true;
        while (!_ok) yield return null;
        Waiting = false;
        panel?.SetActive(false);
        FailedInfo?.GameObject.SetActive(false);
    }

    public void OK() => _ok = true;
}
