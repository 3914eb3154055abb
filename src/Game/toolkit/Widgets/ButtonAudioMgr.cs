/*
 * Looks up the Button on its own object at Start, plays m_AudioName on each click and unsubscribes
 * on destroy; without a Button it stays silent.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>Plays the click sound on every click of its button.</summary>
public class ButtonAudioMgr : Behaviour
{
    public string m_AudioName = "dianji";
    Button? _button;

    protected override void Start()
    {
        _button = GameObject.GetComponent<Button>();
        _button?.OnClick.AddListener(Play);
    }

    void Play() => SoundControl.Instance.PlayOneShot(m_AudioName);
    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Play);
}
