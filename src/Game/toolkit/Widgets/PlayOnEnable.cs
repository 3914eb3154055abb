using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Tools;

/// <summary>Plays a sound each time it is enabled.</summary>
public class PlayOnEnable : Behaviour
{
    public string clipName = "";
    protected override void OnEnable() => SoundControl.Instance.PlayOneShot(clipName);
}
