using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// A short-lived object on the challenge field (a shot, a pickup's effect, a corpse), headless like the soldiers: a
/// place, an age, and steps due at set ages. Its battle's <see cref="FieldEffects"/> steps it every frame and drops it
/// once it is destroyed.
/// </summary>
public abstract class FieldEffect
{
    // A step due at an age is run on the first frame that reaches it; float ages drift by a hair over many frames.
    const float Slack = 1e-4f;
    readonly List<(float At, Action Run)> _due = new();

    /// <summary>Where it stands: x and z on the ground, y the height.</summary>
    public Vector3 Position;
    /// <summary>The template it was made from (the kind's name and the scene variant), for the scene's look.</summary>
    public string Template { get; internal set; } = "";
    public float Age { get; private set; }
    public bool Destroyed { get; private set; }
    /// <summary>The battle's effects it belongs to, from the moment it is added.</summary>
    public FieldEffects Scene { get; internal set; } = null!;

    /// <summary>Runs <paramref name="run"/> <paramref name="seconds"/> from now, unless the effect is destroyed first.</summary>
    public void After(float seconds, Action run) => _due.Add((Age + seconds, run));

    public void Destroy() => Destroyed = true;
    public void DestroyAfter(float seconds) => After(seconds, Destroy);

    /// <summary>Once, as it is added to the field.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame while it lives, before the steps that fall due.</summary>
    protected virtual void Update(float dt) { }

    internal void Step(float dt)
    {
        if (Destroyed) return;
        Age += dt;
        Update(dt);
        // Earliest first; a step may schedule more, and those due already run in the same frame.
        while (!Destroyed)
        {
            int next = -1;
            for (int i = 0; i < _due.Count; i++)
                if (_due[i].At <= Age + Slack && (next < 0 || _due[i].At < _due[next].At)) next = i;
            if (next < 0) return;
            var run = _due[next].Run;
            _due.RemoveAt(next);
            run();
        }
    }
}
