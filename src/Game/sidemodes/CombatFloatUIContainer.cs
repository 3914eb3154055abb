using System.Numerics;
using Engine;

namespace Game.Sidemodes;

/// <summary>
/// Places floating texts over the battle: under the battle screen's blood layer at the screen point of a world
/// position, or, without a battle screen, unplaced. One shared instance, made on first use.
/// </summary>
public sealed class CombatFloatUIContainer
{
    static CombatFloatUIContainer? _instance;

    static CombatFloatUIContainer() => StaticState.OnReset(() => _instance = null);

    public static CombatFloatUIContainer Instance => _instance ??= new CombatFloatUIContainer();

    /// <summary>The battle screen's layer for texts over the soldiers; none or gone: no battle screen.</summary>
    public RectTransform? RectTransformBloodUI;
    /// <summary>A world position's anchored place in <see cref="RectTransformBloodUI"/>.</summary>
    public Func<Vector3, Vector2>? World2UI;

    /// <summary>A text from a template at a world position; null (logged) when no such template exists.</summary>
    public GameObject? Create(string template, Vector3 worldPosition)
    {
        var parent = RectTransformBloodUI != null && Component.Alive(RectTransformBloodUI) ? RectTransformBloodUI : null;
        var go = Resources.HasTemplate(template) || template != DamageText.Template
            ? Resources.Instantiate(template, parent)
            : DamageText.Build(parent);
        if (go == null || parent == null) return go;
        if (go.RectTransform != null && World2UI != null) go.RectTransform.AnchoredPosition = World2UI(worldPosition);
        return go;
    }
}
