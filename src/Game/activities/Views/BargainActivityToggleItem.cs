using Engine;
using Engine.UI;
using Game.Data;
using Game.Ui;

namespace Game.Activities.Views;

/// <summary>One kind's tab of the bargain popup: pressing it shows the kind; its on label shows while it is the one shown.</summary>
public sealed class BargainActivityToggleItem : Behaviour
{
    public Image? _background;
    public Text? _text, _offText;
    public BargainActivityPopup? bargainActivityManager;
    public BargainActivityType bargainActivityType;

    public void SetOn(bool on)
    {
        if (_background != null) _background.Sprite = on ? UiStyle.TabOnSprite : UiStyle.TabOffSprite;
        _text?.GameObject.SetActive(on);
        _offText?.GameObject.SetActive(!on);
    }

    public void OnClick() => bargainActivityManager?.InitActivityItem(bargainActivityType);
}
