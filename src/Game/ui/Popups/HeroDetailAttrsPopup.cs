using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>The hero attribute explanation on "武将属性解释": one row per attribute, the empty kind skipped.</summary>
public class HeroDetailAttrsPopup : Behaviour
{
    public IReadOnlyList<string> Rows { get; private set; } = Array.Empty<string>();

    public void InitPopup<TEntry>(IReadOnlyDictionary<TEntry, float> attrs) where TEntry : struct, Enum
    {
        Rows = attrs.Where(p => Convert.ToInt32(p.Key) != 0).Select(p => $"{p.Key}: {p.Value:0.##}").ToList();
        var popup = GameObject.GetComponent<Popup>();
        if (popup?.Content is { } content) Game.Ui.UiStyle.CardRows(content, Rows, top: 20);
    }
}
