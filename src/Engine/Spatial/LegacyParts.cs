using System.Numerics;

namespace Engine.Spatial;

/// <summary>A navigation obstacle: a standing unit that others route around; only its on/off state is modelled.</summary>
public sealed class NavObstacle
{
    public bool Enabled { get; set; } = true;
}

/// <summary>
/// A clip player without states or parameters: clips are registered by name and one plays at a time. Whoever owns it
/// steps it; <see cref="IsPlaying"/> goes false when the clip has run its length.
/// </summary>
public sealed class LegacyAnimation
{
    readonly Dictionary<string, AnimationClip3D> _clips = new();
    AnimationClip3D? _playing;
    float _time;

    public AnimationClip3D? Clip { get; set; }
    public float Speed { get; set; } = 1;
    public bool IsPlaying => _playing != null;
    public float Time => _time;

    public void AddClip(AnimationClip3D clip, string name) => _clips[name] = clip;
    public AnimationClip3D? GetClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (Clip == null) return false;
        (_playing, _time) = (Clip, 0);
        return true;
    }

    public void Stop() => _playing = null;

    public void Step(float deltaTime)
    {
        if (_playing == null) return;
        _time += deltaTime * Speed;
        if (_time >= _playing.Length) _playing = null;
    }
}

/// <summary>The points a moving object leaves behind; reused projectiles clear theirs.</summary>
public sealed class TrailRenderer
{
    readonly List<Vector3> _points = new();
    public IReadOnlyList<Vector3> Points => _points;
    public void AddPosition(Vector3 point) => _points.Add(point);
    public void Clear() => _points.Clear();
}

/// <summary>A view point: its place and the direction to its right, for what must face it.</summary>
public sealed class Camera3D
{
    /// <summary>The camera the scene is seen through; none in a headless run.</summary>
    public static Camera3D? Main { get; set; }
    static Camera3D() => Engine.StaticState.OnReset(() => Main = null);
    public Vector3 Position { get; set; }
    public Vector3 Right { get; set; } = Vector3.UnitX;
}
