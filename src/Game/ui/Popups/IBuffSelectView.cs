using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>What fills "幸运祝福弹窗": the offered blessings and whether it is the first or the second pick.</summary>
public interface IBuffSelectView
{
    void SetBuffData<T>(IList<T> datas, int times);
}
