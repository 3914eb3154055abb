using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Ui;
using UI.Common;

/// <summary>A toggle that joins its parent's group and labels all its texts at once.</summary>
public class ToggleItem : Behaviour
{
    public Toggle? toggle;
    public List<Text> texts = new();

    protected override void Awake()
    {
        toggle ??= GameObject.GetComponent<Toggle>();
        var group = Transform.Parent?.GameObject.GetComponent<ToggleGroup>();
        if (toggle != null && group != null) toggle.Group = group;
    }

    public void SetToggleText(string text)
    {
        foreach (var t in texts) t.Value = text;
    }
}
