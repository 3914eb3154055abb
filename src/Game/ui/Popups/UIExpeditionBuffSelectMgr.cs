/*
 * Keeps the offered blessings and the number of picks, and writes both into the popup found on its
 * own object.
 */
using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>The blessing pick on "幸运祝福弹窗" until the battle's pick popup registers its own look.</summary>
public class UIExpeditionBuffSelectMgr : Behaviour, IBuffSelectView
{
    public System.Collections.IList? Datas { get; private set; }
    public int Times { get; private set; }

    public void SetBuffData<T>(IList<T> datas, int times)
    {
        // A list that also implements the non-generic IList is kept as the same object; any other
        // is copied.
        Datas = datas as System.Collections.IList ?? datas.ToList();
        Times = times;
        var popup = GameObject.GetComponent<Popup>();
        if (popup != null && popup.Labels.Count > 1) popup.SetLabel(1, times > 1 ? $"可选择 {times} 个祝福" : "请选择 1 个祝福");
        if (popup?.Content is { } content) Game.Ui.UiStyle.CardRows(content, datas.Select(d => d?.ToString() ?? ""), 150, 90);
    }
}
