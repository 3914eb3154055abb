using System.Collections;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Spatial;
using Engine.Tweening;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// Moves the battle's camera along its waypoints: a waypoint's x and z are where the camera looks, its height how
/// much of the field it shows (the orthographic half-height).
/// </summary>
public sealed class DartsCameraControl : Behaviour
{
    public Camera camera = null!;
    public Node3D[] waypoints = [];
    public int _index;

    protected override void Start()
    {
        if (_index >= 0 && _index < waypoints.Length) Place(waypoints[_index].Position);
    }

    Vector3 Current => new(camera.Position.X, camera.OrthographicSize, camera.Position.Y);

    void Place(Vector3 p)
    {
        camera.Position = new Vector2(p.X, p.Z);
        camera.OrthographicSize = p.Y;
    }

    /// <summary>On to the next waypoint; past the last only the index moves.</summary>
    public void MoveToNext(float seconds, Ease ease)
    {
        _index++;
        if (_index < waypoints.Length) StartCoroutine(MoveForward(waypoints[_index].Position, seconds, ease));
    }

    /// <summary>Starts the tween and finishes a frame later, without waiting for it.</summary>
    public IEnumerator MoveForward(Vector3 position, float seconds, Ease ease)
    {
        Tweens.To(() => Current, Place, position, seconds).SetEase(ease).SetId(this);
        yield return null;
    }

    protected override void OnDestroy() => Tweens.Kill(this);
}
