using System.Numerics;
using Engine;
using Engine.UI;
using Statistics;

namespace Game.Sidemodes;

/// <summary>A hero piece's floating "+N": it rises for 2 s and then adds its gold.</summary>
public sealed class Hubitem : Behaviour
{
    public const float Rise = 60, RiseSeconds = 2;

    public Text? txt_gold;
    public Vector3 pos;
    int _rising;

    protected override void Start() => pos = Transform.LocalPosition;

    /// <summary>Shows one gain and adds it as the label comes to rest; gains that overlap each pay.</summary>
    public void OnPlayAddGold(int addGold)
    {
        if (txt_gold != null) txt_gold.Value = "+" + addGold;
        StartCoroutine(Play(addGold));
    }

    System.Collections.IEnumerator Play(int addGold)
    {
        _rising++;
        var from = pos;
        for (float t = 0; t < RiseSeconds; t += Time.DeltaTime)
        {
            Transform.LocalPosition = from + new Vector3(0, Rise * t / RiseSeconds, 0);
            yield return null;
        }
        HeroItem.Hub.OnChangeGold(addGold, MoneyMethods.闲置挂机小兵产出);
        // The label rests only when no other gain is still rising on it.
        if (--_rising > 0) yield break;
        Transform.LocalPosition = pos;
        GameObject.SetActive(false);
    }
}
