using Engine;
using Engine.UI;

namespace Game.Battle.Views;

/// <summary>
/// An empty result view: it holds a victory view, a defeat view and a double-claim toggle, and does nothing with
/// them; the battle's results are shown by the result screens.
/// </summary>
public sealed class GameOverView : Behaviour
{
    public GameObject? 胜利视图, 失败视图;
    public Toggle? 双倍领取;

    protected override void Start() { }

    public void 领取奖励() { }
}
