/*
 * Moves RT, or the object's own RectTransform if RT is null, vertically by UIMoveValus once when
 * DeviceModel.IsBangIPhone returns true.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

public class UpdateUIOffset : Behaviour
{
    public float UIMoveValus;
    public RectTransform? RT;

    protected override void Awake()
    {
        if (!DeviceModel.IsBangIPhone()) return;
        var rt = RT ?? RectTransform;
        rt.AnchoredPosition += new Vector2(0, UIMoveValus);
    }
}
