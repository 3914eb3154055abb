using System.Runtime.CompilerServices;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.PlayLogic.Defend;

/// <summary>Which kind a unit is. Setting another kind raises <see cref="onDrawItemChanged"/>; the per-frame watch flags a change for one frame.</summary>
public sealed class DrawItemHolder
{
    static readonly ConditionalWeakTable<Unit, DrawItemHolder> Holders = new();

    static DrawItemHolder() => Engine.StaticState.OnReset(Holders.Clear);

    DrawItem? drawItem;
    public event Action? onDrawItemChanged;
    DrawItem? _lastDrawItem;

    public DrawItemHolder(DrawItem? item = null) { drawItem = item; _lastDrawItem = item; }

    public DrawItem? Item
    {
        get => drawItem;
        set
        {
            if (drawItem == value) return;
            drawItem = value;
            onDrawItemChanged?.Invoke();
        }
    }

    public bool DrawItemJustChanged { get; set; }

    /// <summary>The frame's watch: a kind that differs from the last one seen is flagged.</summary>
    public void Update()
    {
        if (_lastDrawItem == drawItem) return;
        DrawItemJustChanged = true;
        _lastDrawItem = drawItem;
    }

    /// <summary>After the frame's work: the flag lasts one frame.</summary>
    public void LateUpdate() => DrawItemJustChanged = false;

    /// <summary>The unit's holder, or none.</summary>
    public static DrawItemHolder? Of(Unit? unit) => unit != null && Holders.TryGetValue(unit, out var h) ? h : null;

    /// <summary>The unit's kind, or none.</summary>
    public static DrawItem? KindOf(Unit? unit) => Of(unit)?.Item;

    /// <summary>Gives a unit its holder (replacing one it had).</summary>
    public static DrawItemHolder Attach(Unit unit, DrawItem item)
    {
        var h = new DrawItemHolder(item);
        Holders.AddOrUpdate(unit, h);
        return h;
    }
}
