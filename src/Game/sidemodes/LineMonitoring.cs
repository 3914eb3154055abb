using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// One lane, headless: its start, end and wall points, and what lies on it. The lane cast reports the first thing it
/// meets between start and end: "Respawn" a blocking obstacle, "GameController" a pickup, else nothing.
/// </summary>
public class LineMonitoring
{
    public const string Blocked = "Respawn";
    public const string Pickup = "GameController";

    public Vector3 TransformFrom;
    public Vector3 TransformTo;
    public Vector3 TransformWall;

    /// <summary>What stands on the lane: its tag and where the cast meets it.</summary>
    public readonly List<(string Tag, Vector3 Point)> OnLane = new();

    /// <summary>The lane tag: "Respawn", "GameController" or the empty text.</summary>
    public string LiveOrDead() => First() is { } hit && hit.Tag is Blocked or Pickup ? hit.Tag : "";

    /// <summary>Where the cast hits a blocking obstacle, or the zero point when it hits none.</summary>
    public Vector3 RayCastCheckDeadPoint() => First() is { Tag: Blocked } hit ? hit.Point : Vector3.Zero;

    (string Tag, Vector3 Point)? First()
    {
        float length = Vector3.Distance(TransformFrom, TransformTo);
        (string, Vector3)? best = null;
        float bestAt = float.MaxValue;
        foreach (var thing in OnLane)
        {
            float at = Vector3.Distance(TransformFrom, thing.Point);
            if (at <= length && at < bestAt) { bestAt = at; best = thing; }
        }
        return best;
    }
}
