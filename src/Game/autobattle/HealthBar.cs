using Engine.UI;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Framework.Hud;

/// <summary>
/// A unit's hit-point bar: the fraction of its blood left, and whether it shows. With <see cref="满血不显示"/> the
/// bar hides while the blood is full and shows from the first damage. A bar given a progress widget
/// (<see cref="progressor"/>) writes into it and scales the widget's object; the battle view draws bars from
/// <see cref="Shown"/> and <see cref="Value"/> itself, one quad each, with no widget per unit.
/// </summary>
public sealed class HealthBar(Unit character)
{
    public ProgressBar? progressor;
    public readonly Unit character = character;
    public bool 满血不显示;
    long _lastMaxBlood = -1, _lastCurrentBlood = -1;
    bool _started;

    /// <summary>The bar's scale is one (shown) or zero (hidden).</summary>
    public bool Shown { get; private set; } = true;
    /// <summary>Blood over maximum blood; 1 while the maximum is 0.</summary>
    public float Value { get; private set; } = 1;

    /// <summary>When first shown: the widget runs from 0 to 1, and the bar is brought up to date once.</summary>
    public void Start()
    {
        _started = true;
        if (progressor != null) progressor.MaxValue = 1;
        Refresh();
    }

    /// <summary>The frame: a change of blood or maximum decides again whether the bar shows; the value is set at once.</summary>
    public void Update()
    {
        if (!_started) { Start(); return; }
        Refresh();
    }

    void Refresh()
    {
        long max = character.MaxBlood, current = character.Blood;
        bool changed = false;
        if (max != _lastMaxBlood) { _lastMaxBlood = max; changed = true; }
        if (current != _lastCurrentBlood) { _lastCurrentBlood = current; changed = true; }
        if (changed)
        {
            Shown = !(满血不显示 && current == max);
            if (progressor != null) progressor.Transform.LocalScale = Shown ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
        }
        Value = _lastMaxBlood == 0 ? 1 : (float)_lastCurrentBlood / _lastMaxBlood;
        progressor?.SetValueWithoutNotify(Value);
    }
}
