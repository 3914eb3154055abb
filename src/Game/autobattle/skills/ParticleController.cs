using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Framework.Pooling;
using Tessra.Scripts.Framework.Utils;
using Tessra.Scripts.Utils;

namespace UI.Arena.ClashCombat.Skills;

/// <summary>
/// Plays a spawned skill effect and hands its node back to the "Combat" pool once its time is up; the node keeps
/// its controller (as its owner) for the next effect that takes it.
/// </summary>
public sealed class ParticleController : IFixedStep
{
    /// <summary>The effects playing now, in spawn order: what the view draws.</summary>
    public static readonly List<ParticleController> Playing = new();
    static ParticleController() => Engine.StaticState.OnReset(Playing.Clear);

    readonly Node3D _root;
    float _stopTime;
    public float StartTime { get; private set; }
    /// <summary>Keeps the effect on its unit, enabled only for items that follow their target.</summary>
    public StickWith? Follow;

    ParticleController(Node3D root) { _root = root; root.Owner = this; }

    public Node3D Root => _root;
    public float StopTime => _stopTime;
    public bool IsPlaying { get; private set; }

    /// <summary>The node's controller, given to it the first time.</summary>
    public static ParticleController Of(Node3D node) => node.Owner as ParticleController ?? new ParticleController(node);

    static float Now => TimerTool.Instance.GetCurrentTimer();

    public void Play(float destroyDelay)
    {
        StartTime = Now;
        _stopTime = Now + destroyDelay;
        if (!IsPlaying) { IsPlaying = true; Playing.Add(this); }
        TessraWorld.AddFixed(this);
    }

    public void FixedStep(float deltaTime)
    {
        if (Now > _stopTime) Stop();
    }

    /// <summary>Back to the pool (once: a second stop does nothing).</summary>
    public void Stop()
    {
        TessraWorld.RemoveFixed(this);
        if (!IsPlaying) return;
        IsPlaying = false;
        Playing.Remove(this);
        if (Follow != null) { Follow.enabled = false; Follow.target = null; }
        _root.SetActive(false);
        if (Pools.CombatPool is { } pool && pool.Owns(_root) && !pool.IsFree(_root)) pool.Release(_root);
    }
}
